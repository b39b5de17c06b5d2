using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cleave.Platform.Core;

namespace Cleave.Game.Blades;

/// <summary>The element types of the blades' authored collections, compiled for the native build.</summary>
static class BladeCollections
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the loader needs these before it reads the first content file, whichever game code runs first")]
    internal static void Register()
    {
        CollectionType.Register<BladePart>(); CollectionType.Register<BladeBlock>();
    }
}
