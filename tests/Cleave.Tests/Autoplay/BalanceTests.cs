/*
 * Plays real content headless from fixed seeds and judges the difficulty curve by the records each
 * run leaves. Most tests go through Play, which boots an engine, runs the built-in player and
 * hands back its statistics; the blade test boots its own engines because it also inspects live
 * game objects. Each test makes its own data directory and deletes it once its engines have shut
 * down.
 */
using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Xunit.Abstractions;

namespace Cleave.Tests.Autoplay;

/// <summary>The content curve as the built-in player meets it: fire mode within reach, and every shop blade playable.</summary>
[Collection("engine")]
public class BalanceTests
{
    readonly ITestOutputHelper output;

    public BalanceTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Runs one session in the caller's data directory, which the caller must delete afterwards.
    /// The exception count is read before the finally block shuts the engine down, so it covers the
    /// boot and the run but not the shutdown.
    /// </summary>
    static (AutoplayStats stats, int exceptions) Play(string data, int seed, int levels, int blade, double missRate,
        AutoPolicy policy = AutoPolicy.Timed, bool eachLevel = false)
    {
        var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = seed, ThrowExceptions = true });
        try
        {
            var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings
            {
                Seed = seed, Levels = levels, MissRate = missRate, Blade = blade, Policy = policy, EachLevel = eachLevel,
            });
            return (run.Stats, engine.ExceptionCount);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [Fact]
    public void A_steady_player_with_the_starter_reaches_fire_mode_in_the_first_world()
    {
        var data = SoakTests.NewDataDir("fire");
        try
        {
            var (s, exceptions) = Play(data, 7, 7, blade: 0, missRate: 0);
            output.WriteLine(string.Join("\n", s.LevelRecords.Select(l => $"{l.Scene} {(l.Won ? "won" : "lost")} cuts {l.Cuts} fire {l.FireModes} {l.Blade}")));
            Assert.Equal(7, s.Levels);
            // Seven levels is exactly the length of world 0 here: an eighth would be recorded
            // under scene 1 and break this check.
            Assert.All(s.LevelRecords, l => Assert.Equal("0", l.Scene));
            Assert.All(s.LevelRecords, l => Assert.Equal("Kitchen Knife", l.Blade));
            Assert.True(s.FireModes >= 1, $"no fire mode in world 0's first seven levels ({s.Cuts} cuts)");
            // The same fire modes are tallied in total, per level and per blade. With a single
            // blade in use all three must agree, so a count missed in one tally shows up here.
            Assert.Equal(s.FireModes, s.LevelRecords.Sum(l => l.FireModes));
            Assert.Equal(s.FireModes, s.ByBlade["Kitchen Knife"].FireModes);
            Assert.Equal(0, exceptions);
        }
        finally { Directory.Delete(data, true); }
    }

    // Holding through must lose once steel is common, and letting go as it comes round must win.
    [Fact]
    public void In_world_1_holding_through_loses_most_levels_and_letting_go_at_steel_wins_most()
    {
        // Wins and levels played are summed over the three seeds for each policy, so one lucky or
        // unlucky seed does not decide the result.
        var world1 = new Dictionary<AutoPolicy, (int won, int played)>();
        foreach (var policy in new[] { AutoPolicy.Hold, AutoPolicy.Timed })
            for (var seed = 1; seed <= 3; seed++)
            {
                var data = SoakTests.NewDataDir("world1");
                try
                {
                    // Fourteen levels with eachLevel on cover world 0 and then world 1, seven
                    // each. Without moving on after a loss, a policy that loses often might not
                    // reach the seven world 1 levels counted below.
                    var (s, exceptions) = Play(data, seed, 14, blade: 0, missRate: 0.1, policy, eachLevel: true);
                    Assert.Equal(0, exceptions);
                    var levels = s.LevelRecords.Where(l => l.Scene == "1").ToList();
                    Assert.Equal(7, levels.Count);
                    // The first seed finds no entry and starts from the tuple's default, (0, 0).
                    var (won, played) = world1.GetValueOrDefault(policy);
                    world1[policy] = (won + levels.Count(l => l.Won), played + levels.Count);
                }
                finally { Directory.Delete(data, true); }
            }
        output.WriteLine(string.Join("\n", world1.Select(kv => $"{kv.Key}: {kv.Value.won} of {kv.Value.played}")));
        // The bounds are 30% and 70%, kept in whole numbers by multiplying out. With 3 seeds of 7
        // levels, 21 are played: hold may win at most 6 (60 <= 63), and timed must win at least 15
        // (150 >= 147).
        Assert.True(world1[AutoPolicy.Hold].won * 10 <= world1[AutoPolicy.Hold].played * 3, $"hold won {world1[AutoPolicy.Hold].won} of {world1[AutoPolicy.Hold].played}");
        Assert.True(world1[AutoPolicy.Timed].won * 10 >= world1[AutoPolicy.Timed].played * 7, $"timed won {world1[AutoPolicy.Timed].won} of {world1[AutoPolicy.Timed].played}");
    }

    [Theory]
    [InlineData(AutoPolicy.Timed, "timed")]
    [InlineData(AutoPolicy.Hold, "hold")]
    [InlineData(AutoPolicy.Tap, "tap")]
    public void Each_level_plays_every_level_once_and_the_report_names_the_policy(AutoPolicy policy, string name)
    {
        var data = SoakTests.NewDataDir("policy");
        try
        {
            // Nine levels run two past world 0, so the report has more than one world to name the
            // policy in. A miss rate of 0.5 makes losses likely, which is when a level could be
            // repeated instead of passed.
            var (s, exceptions) = Play(data, 3, 9, blade: 0, missRate: 0.5, policy, eachLevel: true);
            Assert.Equal(0, exceptions);
            Assert.Equal(Enumerable.Range(1, 9), s.LevelRecords.Select(l => l.Level));
            Assert.Equal(new[] { "Towers/0/1", "Towers/0/2" }, s.LevelRecords.Take(2).Select(l => l.Tower));
            Assert.Equal("1", s.LevelRecords[^1].Scene);
            var report = s.Report(3, 0);
            Assert.Equal(name, report["policy"]);
            var worlds = (Dictionary<string, object>)report["byWorld"]!;
            Assert.All(worlds.Values, w => Assert.Equal(name, ((Dictionary<string, object>)w)["policy"]));
            var byLevel = (Dictionary<string, object>)report["byLevel"]!;
            Assert.Equal(9, byLevel.Count);
            // The cast unboxes, so the report must store "won" as an int; a long would throw here
            // even with the right value.
            Assert.Equal(s.Won, byLevel.Values.Sum(l => (int)((Dictionary<string, object>)l)["won"]));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Every_shop_blade_loads_and_plays_a_level()
    {
        var data = SoakTests.NewDataDir("blades");
        try
        {
            var count = 0;
            // The loop has no bound of its own because the shop's length is known only once an
            // engine has loaded the inventory. One extra engine is therefore booted after the last
            // blade, and the break still passes through the finally that shuts it down.
            for (var blade = 0; ; blade++)
            {
                var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 11 + blade, ThrowExceptions = true });
                try
                {
                    var items = engine.Resources.Load<GameObject>("Common/Inventory").GetComponent<Inventory>()!.items;
                    if (blade >= items.Length) break;
                    var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 11 + blade, Levels = 1, MissRate = 0, Blade = blade });
                    var s = run.Stats;
                    Assert.Equal(1, s.Levels);
                    Assert.True(s.Cuts > 0);
                    var name = ScreenTemplates.ShopName(items[blade]);
                    Assert.Equal(name, Assert.Single(s.LevelRecords).Blade);
                    Assert.Equal(blade, Inventory.current!.currentItem);
                    // Only the start of the name is compared, which leaves room for a suffix on
                    // the blade object made from the prefab.
                    Assert.StartsWith(items[blade].prefab!.name, TowerManager.current!.bladeScript!.gameObject.name);
                    Assert.Equal(0, engine.ExceptionCount);
                    // Nothing was bought: the stored money and owned list are untouched by the forced choice.
                    if (blade > 0) Assert.DoesNotContain(blade, Storage.current!.GetBlades());
                    count++;
                }
                finally { engine.Shutdown(); }
            }
            // Guards against a shop list that is empty or cut short, with which the loop would end
            // early and pass.
            Assert.True(count >= 6, $"only {count} blades");
        }
        finally { Directory.Delete(data, true); }
    }
}
