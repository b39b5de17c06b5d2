using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The element types of the screens' authored and copied collections, compiled for the native build.</summary>
static class ScreenCollections
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the loader needs these before it reads the first content file, whichever game code runs first")]
    internal static void Register()
    {
        CollectionType.Register<FillStruc>(); CollectionType.Register<CanvasInventoryItem>();
    }
}
