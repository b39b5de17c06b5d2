/*
 * Measures how often the game's automatic player wins each level by running the built game as
 * child processes and summing their JSON reports. Main reads the level and blade counts from the
 * content folder, builds the game once, then starts Run for each pairing of a Configs entry with a
 * seed. Read merges the files of one configuration into LevelStats sorted by level number, and
 * Tables, Targets and Charts work only from that merged data. The report name, key-seed.json, is
 * the contract between the running half and the reading half, which is why --from can skip the
 * first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ScottPlot;

namespace Cleave.Balance;

/// <summary>
/// The win-rate curve of the authored levels: every policy of the built-in player with the starter and with the
/// best blade, each level played once per seed (a lost level is passed over), headless, in parallel processes.
/// Prints the tables and the targets they meet, and draws the charts.
///
///     dotnet run -c Release --project bench/Cleave.Balance -- [--seeds 5] [--jobs 4] [--out docs/balance] [--reports DIR]
///
/// With --reports DIR the runs' JSON reports are kept there; with --from DIR no game is run and the reports found
/// there are read instead; --content DIR plays another content folder (a tuning draft).
/// </summary>
public static class Program
{
    /// <summary>
    /// Key names the report files and indexes the merged data, Policy is passed to the game and
    /// checked again in Read, and Best decides whether Main passes the last shop blade or blade 0.
    /// </summary>
    sealed record Config(string Key, string Label, string Policy, double MissRate, bool Best);

    /// <summary>
    /// Order matters here: it sets the table rows and columns, and Charts picks colours by
    /// position, so both blade halves must list the policies in the same order. Targets looks the
    /// keys up by their literal text, so renaming one means changing it there too.
    /// </summary>
    static readonly Config[] Configs =
    {
        new("timed-starter", "timed, starter", "timed", 0.1, false),
        new("hold-starter", "hold, starter", "hold", 0.1, false),
        new("tap-starter", "tap, starter", "tap", 0.1, false),
        new("timed-best", "timed, best blade", "timed", 0.1, true),
        new("hold-best", "hold, best blade", "hold", 0.1, true),
        new("tap-best", "tap, best blade", "tap", 0.1, true),
    };

    /// <summary>One level number's plays over all seeds of one configuration.</summary>
    sealed class LevelStats
    {
        public string World { get; set; } = "";
        public string Tower { get; set; } = "";
        public int Played { get; set; }
        public int Won { get; set; }
        public int SteelHits { get; set; }
        public int FireModes { get; set; }
        /// <summary>
        /// A sum over won plays only; Tables divides it by Won to get the mean.
        /// </summary>
        public double SecondsWon { get; set; }
        /// <summary>
        /// A percentage: 4 wins in 5 plays give 80. A level without plays reads 0 instead of
        /// dividing by zero.
        /// </summary>
        public double Rate => Played == 0 ? 0 : 100.0 * Won / Played;
    }

    /// <summary>
    /// Returns 0 once tables and charts are written, 1 when a run failed or a configuration has no
    /// reports, and 2 for an unknown option. A missed target shows only in the text and leaves the
    /// exit code at 0.
    /// </summary>
    public static int Main(string[] args)
    {
        var seeds = 5;
        // Half the processors, held between 1 and 4: 16 processors give 4, 6 give 3, and a single
        // one gives 1 rather than 0.
        var jobs = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2));
        string? reports = null, from = null;
        var root = FindRoot();
        var outDir = Path.Combine(root, "docs", "balance");
        var content = Path.Combine(root, "content");
        for (var i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop's own i++ then lands on the next option. When no
            // value follows, i has not moved and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": outDir = Path.GetFullPath(Next()); break;
                case "--reports": reports = Path.GetFullPath(Next()); break;
                case "--from": from = Path.GetFullPath(Next()); break;
                case "--content": content = Path.GetFullPath(Next()); break;
                default: Console.Error.WriteLine($"balance: unknown option {args[i]}"); return 2;
            }
        }
        var levels = AuthoredLevels(content);
        // Blades are passed by zero-based index, so with 6 shop items the last one is blade 5.
        var best = ShopSize(content) - 1;
        // The temporary folder is created only when neither option names one, and --from wins if
        // both are given.
        var keep = from ?? reports ?? Directory.CreateTempSubdirectory("cleave-balance-").FullName;
        try
        {
            if (from is null)
            {
                Directory.CreateDirectory(keep);
                // Built once, before the parallel part, so the runs only load the finished dll.
                var dll = Build(root);
                // One entry per configuration and seed, with seeds counted from 1: 6
                // configurations and 5 seeds make 30 runs.
                var runs = Configs.SelectMany(c => Enumerable.Range(1, seeds).Select(s => (c, s))).ToList();
                var failed = 0;
                // Each body mostly waits for its child process, so the limit is in effect the
                // number of games running at once.
                Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, r =>
                {
                    // Bodies run on several threads, so the shared counter needs an atomic
                    // increment.
                    if (!Run(dll, content, Path.Combine(keep, $"{r.c.Key}-{r.s}.json"), r.c, r.s, r.c.Best ? best : 0, levels))
                        Interlocked.Increment(ref failed);
                });
                // Checked only after the whole batch has ended; one failed run stops the tables,
                // since its configuration would rest on fewer seeds than the others.
                if (failed > 0) { Console.Error.WriteLine($"balance: {failed} runs failed"); return 1; }
            }
            var data = Configs.ToDictionary(c => c.Key, c => Read(keep, c, seeds));
            // Tables and Charts take the first world and the highest level number, which need at
            // least one level per configuration.
            if (data.Values.Any(d => d.Count == 0)) { Console.Error.WriteLine($"balance: no reports in {keep}"); return 1; }
            Directory.CreateDirectory(outDir);
            var text = Tables(data, seeds, best);
            Console.Write(text);
            Charts(data, outDir, seeds);
            return 0;
        }
        finally
        {
            // Runs on the early returns and on exceptions too. Only the folder made here is
            // deleted, never one the user named.
            if (from is null && reports is null) Directory.Delete(keep, true);
        }
    }

    /// <summary>
    /// Climbs from the program's own folder to the first one holding Cleave.slnx, so the tool works
    /// from any current directory; the current directory is used only when no parent has that file.
    /// </summary>
    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cleave.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>How many levels the world table lists.</summary>
    static int AuthoredLevels(string content)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Common", "LevelController.json")))!;
        // First throws if the file has no such component, so a changed content layout stops the
        // tool before any game starts.
        var table = json["root"]!["components"]!.AsArray().First(c => (string?)c!["type"] == "LevelController")!["levels"]!.AsArray();
        // Adds up the level lists of the worlds: lists of 10, 12 and 15 would give 37.
        return table.Sum(w => w!["levels"]!.AsArray().Count);
    }

    static int ShopSize(string content)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Common", "Inventory.json")))!;
        return json["root"]!["components"]!.AsArray().First(c => (string?)c!["type"] == "Inventory")!["items"]!.AsArray().Count;
    }

    static string Build(string root)
    {
        using (var p = Process.Start(new ProcessStartInfo("dotnet", "build src/Cleave/Cleave.csproj -c Release -nologo -clp:ErrorsOnly") { WorkingDirectory = root })!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("the game did not build");
        }
        // Must agree with the build command's configuration and the project's target framework; a
        // change to either moves the dll.
        return Path.Combine(root, "src", "Cleave", "bin", "Release", "net10.0", "Cleave.dll");
    }

    /// <summary>
    /// Plays one configuration with one seed and tells by the exit code whether it succeeded. A
    /// failure is printed and returned, not thrown, so the remaining runs go on.
    /// </summary>
    static bool Run(string dll, string content, string report, Config c, int seed, int blade, int levels)
    {
        // A separate data folder per run, so parallel games do not share saved state and each
        // starts from an empty one.
        var data = Directory.CreateTempSubdirectory("cleave-balance-data-").FullName;
        try
        {
            var args = string.Join(' ', new[]
            {
                dll, "--content", content, "--data-dir", data, "--autoplay", "--headless", "--each-level",
                "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--blade", blade.ToString(CultureInfo.InvariantCulture), "--policy", c.Policy,
                "--miss-rate", c.MissRate.ToString(CultureInfo.InvariantCulture), "--report", report,
            });
            var psi = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Standard error is read in the background while standard output is drained below.
            // Reading them one after the other could hang: a child blocks once the pipe nobody
            // reads is full.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine($"balance: {c.Key} seed {seed} exited {p.ExitCode}: {err.Result}");
            return false;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Adds the seeds of one configuration together by level number. A missing file is skipped, so
    /// fewer seeds than asked for can be behind a figure. The sorted result matters to later code
    /// that compares neighbouring levels and draws lines through them.
    /// </summary>
    static SortedDictionary<int, LevelStats> Read(string dir, Config c, int seeds)
    {
        var levels = new SortedDictionary<int, LevelStats>();
        for (var s = 1; s <= seeds; s++)
        {
            var path = Path.Combine(dir, $"{c.Key}-{s}.json");
            if (!File.Exists(path)) continue;
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            // Catches a report that lies under another configuration's name, which is possible
            // when --from points at an older or hand-made folder.
            if ((string?)json["policy"] != c.Policy) throw new InvalidDataException($"{path}: played by {(string?)json["policy"]}, not {c.Policy}");
            foreach (var (key, value) in json["byLevel"]!.AsObject())
            {
                var n = int.Parse(key, CultureInfo.InvariantCulture);
                if (!levels.TryGetValue(n, out var l)) levels[n] = l = new LevelStats();
                // World and tower are overwritten by each seed, while the counts below add up.
                l.World = (string?)value!["world"] ?? "";
                l.Tower = (string?)value["tower"] ?? "";
                l.Played += (int)value["played"]!;
                l.Won += (int)value["won"]!;
                l.SteelHits += (int)value["steelHits"]!;
                l.FireModes += (int)value["fireModes"]!;
                l.SecondsWon += (double)value["secondsWon"]!;
            }
        }
        return levels;
    }

    static string Tables(Dictionary<string, SortedDictionary<int, LevelStats>> data, int seeds, int best)
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // Levels come sorted by number, so the worlds appear in the order of their first level.
        var worlds = data.Values.First().Values.Select(l => l.World).Distinct().ToList();
        b.Append(inv, $"Win rate per world (%), {seeds} seeds, each level once per seed; best blade = shop blade {best}:\n\n");
        b.Append("| Player | ").Append(string.Join(" | ", worlds.Select(w => $"World {w}"))).Append(" |\n");
        b.Append("|---|").Append(string.Concat(worlds.Select(_ => "---:|"))).Append('\n');
        foreach (var c in Configs)
        {
            var d = data[c.Key];
            b.Append("| ").Append(c.Label).Append(" | ");
            b.Append(string.Join(" | ", worlds.Select(w =>
            {
                // Plays are pooled over the world before dividing: 10 levels with 5 seeds are 50
                // plays, and 40 wins print as 80. A world this configuration did not play leaves
                // an empty cell.
                var ls = d.Values.Where(l => l.World == w).ToList();
                var played = ls.Sum(l => l.Played);
                return played == 0 ? "" : (100.0 * ls.Sum(l => l.Won) / played).ToString("0", inv);
            })));
            b.Append(" |\n");
        }
        b.Append("\nGame seconds per won level (play tap to result screen), mean per world:\n\n");
        b.Append("| Player | ").Append(string.Join(" | ", worlds.Select(w => $"World {w}"))).Append(" |\n");
        b.Append("|---|").Append(string.Concat(worlds.Select(_ => "---:|"))).Append('\n');
        foreach (var c in Configs)
        {
            var d = data[c.Key];
            b.Append("| ").Append(c.Label).Append(" | ");
            b.Append(string.Join(" | ", worlds.Select(w =>
            {
                var ls = d.Values.Where(l => l.World == w).ToList();
                var won = ls.Sum(l => l.Won);
                // A dash marks a world without a single win, where a mean time does not exist.
                return won == 0 ? "-" : (ls.Sum(l => l.SecondsWon) / won).ToString("0.0", inv);
            })));
            b.Append(" |\n");
        }
        b.Append("\nWin rate per level (%):\n\n| Level | World | Tower | ").Append(string.Join(" | ", Configs.Select(c => c.Label))).Append(" |\n");
        b.Append("|---:|---|---|").Append(string.Concat(Configs.Select(_ => "---:|"))).Append('\n');
        // The first configuration decides which levels get a row; another one lacking such a level
        // shows an empty cell.
        foreach (var (n, l) in data[Configs[0].Key])
        {
            b.Append(inv, $"| {n} | {l.World} | {l.Tower.Replace("Towers/", "", StringComparison.Ordinal)} | ");
            b.Append(string.Join(" | ", Configs.Select(c => data[c.Key].TryGetValue(n, out var x) ? x.Rate.ToString("0", inv) : "")));
            b.Append(" |\n");
        }
        b.Append('\n').Append(Targets(data));
        return b.ToString();
    }

    /// <summary>The curve's targets, each with whether it holds.</summary>
    static string Targets(Dictionary<string, SortedDictionary<int, LevelStats>> data)
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        void Line(bool ok, string what) => b.Append(ok ? "- [x] " : "- [ ] ").Append(what).Append('\n');
        // Pooled over the world's plays; the divisor of at least 1 turns a world without plays
        // into 0.
        double WorldRate(string key, string w)
        {
            var ls = data[key].Values.Where(l => l.World == w).ToList();
            return 100.0 * ls.Sum(l => l.Won) / Math.Max(1, ls.Sum(l => l.Played));
        }
        var worlds = data["timed-starter"].Values.Select(l => l.World).Distinct().ToList();
        // The hold targets leave out the first world.
        var later = worlds.Skip(1).ToList();
        var holdLater = data["hold-starter"].Values.Where(l => later.Contains(l.World)).ToList();
        var holdRate = 100.0 * holdLater.Sum(l => l.Won) / Math.Max(1, holdLater.Sum(l => l.Played));
        // The unrounded rate is tested, so 20.4 prints as 20 and still leaves the box empty.
        Line(holdRate <= 20, $"hold with the starter wins at most 20 % from world {later.FirstOrDefault()} on: {holdRate:0} %");
        var holdBestLater = data["hold-best"].Values.Where(l => later.Contains(l.World)).ToList();
        var holdBestRate = 100.0 * holdBestLater.Sum(l => l.Won) / Math.Max(1, holdBestLater.Sum(l => l.Played));
        Line(holdBestRate <= 20, $"hold with the best blade wins at most 20 % from world {later.FirstOrDefault()} on: {holdBestRate:0} %");
        foreach (var blade in new[] { "starter", "best" })
        {
            // Holding through must do worse than letting go at steel; a level every player wins is a tie, told apart.
            var notBelow = data[$"hold-{blade}"].Where(kv => kv.Key > 3 && kv.Value.Rate >= (data[$"timed-{blade}"].GetValueOrDefault(kv.Key)?.Rate ?? 0)).ToList();
            // Splits the levels where hold did not fall below timed: hold at 100 goes here, hold
            // at 60 against timed at 40 goes into the list below. Either kind fails the second
            // target.
            var ties = notBelow.Where(kv => kv.Value.Rate >= 100).Select(kv => kv.Key).ToList();
            var worse = notBelow.Where(kv => kv.Value.Rate < 100).Select(kv => kv.Key).ToList();
            // Strictly above both other policies: hold 60, timed 60, tap 20 is not listed here,
            // though it does count in notBelow. A level missing from another configuration counts
            // as 0.
            var beatsAll = data[$"hold-{blade}"].Where(kv => kv.Key > 3
                && kv.Value.Rate > Math.Max(data[$"timed-{blade}"].GetValueOrDefault(kv.Key)?.Rate ?? 0, data[$"tap-{blade}"].GetValueOrDefault(kv.Key)?.Rate ?? 0)).Select(kv => kv.Key).ToList();
            Line(beatsAll.Count == 0, $"hold ({blade}) is never the best policy after level 3" + (beatsAll.Count == 0 ? "" : ": it is at " + string.Join(", ", beatsAll)));
            Line(notBelow.Count == 0, $"hold ({blade}) wins less than timed at every level after 3"
                + (worse.Count == 0 ? "" : ": not at " + string.Join(", ", worse))
                + (ties.Count == 0 ? "" : $" (every one of its plays won, as timed's, at {string.Join(", ", ties)})"));
        }
        foreach (var w in worlds)
        {
            var r = WorldRate("timed-starter", w);
            Line(r is >= 75 and <= 95, $"timed with the starter wins 75-95 % of world {w}: {r:0} %");
            var rb = WorldRate("timed-best", w);
            Line(rb >= r, $"timed with the best blade wins more of world {w}: {rb:0} %");
        }
        foreach (var key in new[] { "timed-starter", "timed-best" })
        {
            var drops = new List<string>();
            // Null until the first level has been seen, so that level is compared with nothing.
            double? prev = null;
            foreach (var (n, l) in data[key])
            {
                // Compares neighbours across world borders as well. With 5 plays per level one win
                // is worth 20 points, so 80 to 60 passes and 80 to 40 is listed.
                if (prev is { } p && p - l.Rate > 20) drops.Add(n.ToString(inv));
                prev = l.Rate;
            }
            Line(drops.Count == 0, $"{key}: no level loses more than 20 points against the one before" + (drops.Count == 0 ? "" : ": at " + string.Join(", ", drops)));
        }
        var tap0 = WorldRate("tap-starter", worlds[0]);
        Line(tap0 >= 50, $"tap with the starter gets through world {worlds[0]}: {tap0:0} % of its levels");
        return b.ToString();
    }

    /// <summary>
    /// One colour per policy, in the order of Configs.
    /// </summary>
    static readonly Color[] Palette = { Colors.SteelBlue, Colors.OrangeRed, Colors.SeaGreen };

    /// <summary>
    /// Writes one line chart per blade and one bar chart over the worlds. The output folder must
    /// exist already; Main creates it first.
    /// </summary>
    static void Charts(Dictionary<string, SortedDictionary<int, LevelStats>> data, string outDir, int seeds)
    {
        foreach (var blade in new[] { "starter", "best" })
        {
            var plt = new Plot();
            // Starts again for each blade, which gives a policy the same colour in both charts.
            var i = 0;
            foreach (var c in Configs.Where(c => c.Best == (blade == "best")))
            {
                var d = data[c.Key];
                var sc = plt.Add.Scatter(d.Keys.Select(k => (double)k).ToArray(), d.Values.Select(l => l.Rate).ToArray());
                sc.LegendText = c.Policy;
                sc.Color = Palette[i++ % Palette.Length];
                sc.LineWidth = 2;
                sc.MarkerSize = 6;
            }
            // World boundaries.
            var first = data[$"timed-{blade}"];
            string? world = null;
            foreach (var (n, l) in first)
            {
                if (l.World != world && world is not null)
                {
                    // Halfway between two levels: a world opening at level 11 gets its line at
                    // 10.5. The null check above keeps a line from being drawn before the first
                    // level.
                    var v = plt.Add.VerticalLine(n - 0.5);
                    v.Color = Colors.Gray.WithAlpha(0.5);
                    v.LinePattern = LinePattern.Dashed;
                }
                world = l.World;
            }
            plt.Title((blade == "starter" ? "Win rate per level, starter blade" : "Win rate per level, best blade") + $" ({seeds} seeds)");
            plt.XLabel("Level (dashed: a new world)");
            plt.YLabel("Win rate (%)");
            // The extra 5 points above and below keep markers at 0 and 100 % clear of the frame.
            plt.Axes.SetLimits(0.5, first.Keys.Max() + 0.5, -5, 105);
            plt.ShowLegend(Alignment.LowerLeft);
            plt.SavePng(Path.Combine(outDir, $"winrate-levels-{blade}.png"), 900, 420);
        }

        var worlds = data["timed-starter"].Values.Select(l => l.World).Distinct().ToList();
        var bars = new Plot();
        var bar = new List<Bar>();
        for (var wi = 0; wi < worlds.Count; wi++)
        {
            for (var k = 0; k < Configs.Length; k++)
            {
                var ls = data[Configs[k].Key].Values.Where(l => l.World == worlds[wi]).ToList();
                var rate = 100.0 * ls.Sum(l => l.Won) / Math.Max(1, ls.Sum(l => l.Played));
                var fill = Palette[k % 3];
                // Each world takes one slot per configuration plus an empty one as a gap: with 6
                // configurations, world index 1 fills positions 7 to 12 and 13 stays free. Starter
                // bars use the lighter shade of their policy's colour.
                bar.Add(new Bar
                {
                    Position = wi * (Configs.Length + 1) + k,
                    Value = rate,
                    FillColor = Configs[k].Best ? fill : fill.Lighten(0.45),
                });
            }
        }
        bars.Add.Bars(bar);
        // Puts the label under the middle of the group: 7 + 5 / 2.0 = 9.5 for world index 1.
        bars.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            worlds.Select((w, wi) => (wi * (Configs.Length + 1) + (Configs.Length - 1) / 2.0, $"World {w}")).Select(t => new Tick(t.Item1, t.Item2)).ToArray());
        // The bars are added as one set, so the legend is filled by hand; its colours must follow
        // the same rule as the bars above.
        for (var k = 0; k < Configs.Length; k++)
            bars.Legend.ManualItems.Add(new LegendItem { LabelText = Configs[k].Label, FillColor = Configs[k].Best ? Palette[k % 3] : Palette[k % 3].Lighten(0.45) });
        bars.ShowLegend(Edge.Bottom);
        bars.Title($"Win rate per world ({seeds} seeds)");
        bars.YLabel("Win rate (%)");
        bars.Axes.SetLimits(-1, worlds.Count * (Configs.Length + 1), 0, 105);
        bars.SavePng(Path.Combine(outDir, "winrate-worlds.png"), 900, 480);
    }
}
