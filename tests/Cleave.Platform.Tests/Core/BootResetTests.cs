/*
 * Tests which static fields Engine.Boot clears in the assemblies listed in ResetStaticsOf. Statics
 * of a component class are cleared unless readonly, while those of other classes are cleared only
 * when marked ResetAtBoot.
 */
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

public class StaticHolder : Component
{
    public static StaticHolder? current;
    /// <summary>
    /// A reset gives the type's default, 0, and does not run the initializer again.
    /// </summary>
    public static int count = 5;
    public static event Action? Changed;
    public static readonly List<int> Kept = new();
    /// <summary>
    /// An event can be read as a delegate only inside its own class, so the test asks here.
    /// </summary>
    public static bool HasListeners => Changed is not null;
}

public static class PlainStatics
{
    public static string? name = "set";
    [ResetAtBoot] public static string? marked = "set";
    [ResetAtBoot] public static int markedCount = 3;
}

[Collection("engine")]
public class BootResetTests
{
    [Fact]
    public void Booting_clears_the_statics_of_components_and_the_marked_ones_of_other_classes_but_not_readonly_ones_nor_unmarked_ones()
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(StaticHolder).Assembly } });
        StaticHolder.current = new GameObject("holder").AddComponent<StaticHolder>();
        StaticHolder.count = 7;
        StaticHolder.Changed += () => { };
        StaticHolder.Kept.Add(1);
        PlainStatics.name = "set";
        PlainStatics.marked = "set";
        PlainStatics.markedCount = 3;

        // This second boot is the one under test, after the statics were filled above.
        Engine.Boot(new EngineOptions { ThrowExceptions = true, ResetStaticsOf = new[] { typeof(StaticHolder).Assembly } });
        Assert.Null(StaticHolder.current);
        Assert.Equal(0, StaticHolder.count);
        Assert.False(StaticHolder.HasListeners);
        Assert.Equal(new[] { 1 }, StaticHolder.Kept);
        Assert.Equal("set", PlainStatics.name);
        Assert.Null(PlainStatics.marked);
        Assert.Equal(0, PlainStatics.markedCount);
        // Kept outlives a boot, so the test empties it itself.
        StaticHolder.Kept.Clear();
    }
}
