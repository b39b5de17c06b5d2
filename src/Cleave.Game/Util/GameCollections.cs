/*
 * Registers the element types through one generic call each, so every type is named at compile
 * time as a concrete type argument.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;

namespace Cleave.Game.Util;

/// <summary>The game's element types of authored and copied collections, compiled for the native build.</summary>
static class GameCollections
{
    /// <summary>
    /// The runtime runs this once, ahead of other code in the module, so nothing has to call it. A
    /// module initializer must stay static, parameterless, non-generic and reachable from the whole
    /// module.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the loader needs these before it reads the first content file, whichever game code runs first")]
    internal static void Register()
    {
        CollectionType.Register<BlockList>(); CollectionType.Register<BreakData>(); CollectionType.Register<LevelData>();
        CollectionType.Register<WorldData>(); CollectionType.Register<TowerSektor>(); CollectionType.Register<Sliceable>();
        CollectionType.Register<InventoryItem>(); CollectionType.Register<CanvasInventoryItem>(); CollectionType.Register<FillStruc>();
    }
}
