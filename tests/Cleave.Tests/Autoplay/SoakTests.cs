using System.Diagnostics;
using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Storage;
using Xunit.Abstractions;

namespace Cleave.Tests.Autoplay;

/// <summary>
/// The whole game played headless by the built-in player, level after level over several seeds on one data
/// folder. CLEAVE_SOAK_LEVELS sets the number of levels (50 by default; the long soak is 500).
/// </summary>
[Collection("engine")]
public class SoakTests
{
    readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    static int SoakLevels => int.TryParse(Environment.GetEnvironmentVariable("CLEAVE_SOAK_LEVELS"), out var n) && n > 0 ? n : 50;

    internal static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    internal static string NewDataDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"cleave-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Soak_over_several_seeds_on_one_data_folder_stays_sound()
    {
        var data = NewDataDir("soak");
        try
        {
            int[] seeds = { 101, 202, 303, 404, 505 };
            var perSeed = Math.Max(1, SoakLevels / seeds.Length);
            var baselines = new Dictionary<string, int>();
            var moneyCarried = -1;
            var totals = (levels: 0, won: 0, lost: 0, bought: 0);
            var memory = new List<(int seed, int level, long bytes)>();
            foreach (var seed in seeds)
            {
                var engine = GameBoot.Start(new GameBootOptions { ContentRoot = ContentDir, DataDir = data, Seed = seed, ThrowExceptions = true });
                try
                {
                    var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings
                    {
                        Seed = seed,
                        Levels = perSeed,
                        MissRate = 0.25,
                        CollectAtMenu = true,
                    });
                    var st = run.Stats;
                    output.WriteLine($"seed {seed}: {st.Levels} levels ({st.Won} won, {st.Lost} lost), {st.Cuts} cuts, {st.Purchases} bought, "
                        + $"money {Storage.current!.MoneyBalance()}, {engine.Time.timeAsDouble:0} s of game in {run.WallSeconds:0.0} s");

                    Assert.Equal(0, engine.ExceptionCount);
                    Assert.Equal(AutoPhase.Done, run.Player.Phase);
                    Assert.Equal(perSeed, st.Levels);
                    Assert.Equal(0, run.Player.DirectPresses); // play, restart, shop entries and close were pressed as buttons

                    // Apart from the level's own objects, every menu shows the same objects (per world scene).
                    foreach (var m in st.MenuRecords)
                    {
                        var rest = m.LiveObjects - m.LevelObjects;
                        if (!baselines.TryGetValue(m.Scene, out var b)) baselines[m.Scene] = b = rest;
                        Assert.True(rest == b, $"seed {seed}, after {m.LevelsBefore} levels in scene \"{m.Scene}\": {rest} objects besides the level's, first visit had {b}");
                    }

                    // Live memory at the menu after warm-up grows by less than a tenth. Each tower's first showing
                    // loads its templates once, so the same tower is compared with itself.
                    var warm = st.MenuRecords.Skip(Math.Max(2, st.MenuRecords.Count / 3)).ToList();
                    foreach (var group in warm.GroupBy(m => m.Tower).Where(g => g.Count() >= 2))
                    {
                        var first = group.First().ManagedBytes;
                        var last = group.Last().ManagedBytes;
                        Assert.True(last < first * 1.10, $"seed {seed}: managed memory at the menu of {group.Key} grew from {first} to {last} bytes "
                            + $"over {group.Count()} visits ({string.Join(", ", group.Select(m => m.ManagedBytes / 1024))} KiB)");
                    }
                    // The first menus of a run hold the first level's warm-up (pools, first cuts); from the third on, the
                    // memory at the menu goes into the fit below, whatever tower is showing.
                    if (seed != seeds[0]) memory.AddRange(st.MenuRecords.Skip(2).Select(m => (seed, m.LevelsBefore, m.ManagedBytes)));
                    if (warm.Count >= 2)
                        output.WriteLine($"  memory at the menu after warm-up: {warm.Min(m => m.ManagedBytes) / 1024} to {warm.Max(m => m.ManagedBytes) / 1024} KiB, last {warm[^1].ManagedBytes / 1024} KiB");

                    // Money: what the store held at the start, plus one coin per cut of every completed level, less the shop.
                    var money = Storage.current!.MoneyBalance();
                    if (moneyCarried >= 0) Assert.Equal(moneyCarried, st.MoneyAtStart);
                    Assert.Equal(st.MoneyAtStart + st.CompletedCuts - st.ShopSpent, money);
                    moneyCarried = money;
                    totals = (totals.levels + st.Levels, totals.won + st.Won, totals.lost + st.Lost, totals.bought + st.Purchases);
                }
                finally
                {
                    engine.Shutdown();
                }

                // What the store wrote is what the next start reads.
                var store = new PreferenceStore(data);
                Assert.Null(store.CorruptBackupPath);
                Assert.Equal(moneyCarried, store.GetInt("money"));
            }
            // Memory that grows with the levels played is a leak, however the towers vary: the slope of the memory at
            // the menu over the levels, fitted within each run (each run has its own level), must stay under 160 KiB
            // a level. The first run warms up the process (code, static caches) and is left out.
            var runs = memory.GroupBy(m => m.seed).Where(g => g.Select(m => m.level).Distinct().Count() >= 4).ToList();
            if (runs.Count > 0)
            {
                double sxy = 0, sxx = 0;
                foreach (var run in runs)
                {
                    var mx = run.Average(m => m.level);
                    var my = run.Average(m => (double)m.bytes);
                    foreach (var m in run)
                    {
                        sxy += (m.level - mx) * (m.bytes - my);
                        sxx += (m.level - mx) * (m.level - mx);
                    }
                }
                var slopeKiB = sxy / sxx / 1024;
                output.WriteLine($"memory at the menu grows by {slopeKiB:0.0} KiB a level (fitted over {runs.Count} runs, {runs.Sum(r => r.Count())} menus)");
                Assert.True(slopeKiB < 160, $"memory at the menu grows by {slopeKiB:0} KiB with every level played: a leak");
            }
            output.WriteLine($"total: {totals.levels} levels, {totals.won} won, {totals.lost} lost, {totals.bought} blades bought");
            Assert.True(totals.won > 0 && totals.lost > 0, "the player both wins and loses levels");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_player_who_never_misses_dodges_every_steel_face_and_loses_no_level()
    {
        var data = NewDataDir("dodge");
        try
        {
            var engine = GameBoot.Start(new GameBootOptions { ContentRoot = ContentDir, DataDir = data, Seed = 17, ThrowExceptions = true });
            try
            {
                var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 17, Levels = 24, MissRate = 0 });
                var st = run.Stats;
                output.WriteLine($"{st.Levels} levels, {st.Dodges} steel faces waited out, {st.SteelHits} met");
                Assert.Equal(24, st.Won);
                Assert.Equal(0, st.SteelHits);
                Assert.True(st.Dodges > 10, $"only {st.Dodges} steel faces came by: the levels should have steel");
            }
            finally
            {
                engine.Shutdown();
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Preferences_stay_readable_after_kills_at_random_points()
    {
        var data = NewDataDir("kill");
        try
        {
            var random = new Random(7);
            var lastLevel = 1;
            for (var round = 0; round < 6; round++)
            {
                using (var p = StartGame(data, "--autoplay", "--headless", "--levels", "1000", "--miss-rate", "0.2", "--seed", (round + 1).ToString()))
                {
                    Thread.Sleep(random.Next(600, 2500));
                    Assert.False(p.HasExited, $"round {round}: the game ended by itself (exit {(p.HasExited ? p.ExitCode : 0)})");
                    p.Kill();
                    p.WaitForExit();
                }
                var store = new PreferenceStore(data);
                Assert.Null(store.CorruptBackupPath);
                Assert.Empty(Directory.GetFiles(data, "prefs.json.corrupt-*"));
                var level = store.GetInt("level");
                Assert.True(level >= lastLevel, $"round {round}: the stored level went back from {lastLevel} to {level}");
                Assert.True(store.GetInt("money") >= 0);
                Assert.Contains("0", store.GetString("owned_blades").Split('|'));
                lastLevel = level;
            }
            output.WriteLine($"level after the kills: {lastLevel}");
            Assert.True(lastLevel > 1, "the killed runs made progress");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The built game executable (the test's own output folder holds it with its content).</summary>
    internal static Process StartGame(string dataDir, params string[] args) => StartGame(dataDir, null, args);

    /// <summary>The game, with what it prints (the window library logs to standard output) kept in <paramref name="printed"/> when given.</summary>
    internal static Process StartGame(string dataDir, System.Text.StringBuilder? printed, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cleave.exe" : "Cleave");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (printed is not null && e.Data is not null) lock (printed) printed.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (printed is not null && e.Data is not null) lock (printed) printed.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
