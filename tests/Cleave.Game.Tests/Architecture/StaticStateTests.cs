/*
 * Guards against state leaking from one game to the next within a process. One test searches the
 * game's assembly by reflection for changeable statics and compares them with the exceptions in
 * Kept; the other boots twice and watches one setting go back. A new static therefore needs
 * ResetAtBoot or an entry with its reason.
 */
using System.Reflection;
using Cleave.Game.Flow;
using Cleave.Game.Settings;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Architecture;

/// <summary>
/// Nothing of one game reaches the next: the statics of components go back to default at every boot, and so does
/// every other static the game can change, unless it is listed here as a work buffer with its reason.
/// </summary>
[Collection("engine")]
public class StaticStateTests
{
    /// <summary>
    /// Keys are the declaring type's reflection name and the field; a generic type carries its
    /// parameter count, as in Zeros`1.
    /// </summary>
    static readonly Dictionary<string, string> Kept = new()
    {
        ["MeshSlicer.slice1Verts"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshSlicer.slice2Verts"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshSlicer.slice1Tris"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshSlicer.slice2Tris"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshSlicer.slice1UVs"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshSlicer.slice2UVs"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshSlicer.lineLoop"] = "the slicer's work buffers, made afresh at the start of every slice",
        ["MeshCut._blade"] = "the cut in progress, set at the start of every cut",
        ["MeshCut._victim_mesh"] = "the cut in progress, set at the start of every cut",
        ["MeshCut._capMatSub"] = "the cut in progress, set at the start of every cut",
        ["MeshCut.warmedUp"] = "whether the process's code was warmed up: once per process, and the cuts are the same either way",
        ["Zeros`1.buffer"] = "zeros to copy from, only ever grown",
        ["WorldMusic.worker"] = "the thread making the music loops, made once per process and the same for every game",
    };

    [Fact]
    public void Every_static_the_game_can_change_outside_its_components_is_reset_at_boot_or_listed_as_a_work_buffer()
    {
        // Components are left out because their statics are reset as a group. Constants and
        // readonly fields cannot be reassigned, and compiler-generated types hold such things as
        // cached lambdas.
        var loose = typeof(GameBoot).Assembly.GetTypes()
            .Where(t => !typeof(Component).IsAssignableFrom(t) && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ResetAtBootAttribute)))
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .ToList();
        Assert.Empty(loose.Except(Kept.Keys));
        // The reverse check makes an entry fail once its field is removed, renamed or marked for
        // reset.
        Assert.Empty(Kept.Keys.Except(loose));
    }

    [Fact]
    public void A_window_kept_by_the_command_line_lasts_for_its_own_boot_only()
    {
        GameBoot.Start(new GameBootOptions { ContentRoot = GameFixture.ContentRoot, KeepWindowed = true, PhysicsWarmup = false });
        Assert.True(GameSettings.windowFromCommandLine);
        // The second boot does not ask for a kept window, so the flag can be true afterwards only
        // if it survived from the first.
        GameFixture.Boot();
        Assert.False(GameSettings.windowFromCommandLine);
    }
}
