/*
 * Boots the engine on the content folder and lets the content generators add to its resources
 * before any prefab is loaded from them. One loop then makes the tower of each generated level and
 * keeps a row of figures for it. The table and the chart both read those rows, so they cannot
 * disagree. Arguments give the content folder, the picture's path and the number of levels, in
 * that order.
 */
using System.Globalization;
using System.Text;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

// The difficulty of the generated levels 1 to N, as the game builds them: a Markdown table (every tenth level)
// and a chart. Run by bench/difficulty.sh; writes docs/charts/difficulty.png and prints the table.
var root = args.Length > 0 ? args[0] : "content";
var png = args.Length > 1 ? args[1] : "docs/charts/difficulty.png";
var count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;

var engine = Engine.Boot(new EngineOptions { ResetStaticsOf = GameBoot.Assemblies, Content = new JsonContentSource(root, GameBoot.Assemblies) });
ContentGeneratorAttribute.RunAll(engine.Resources, GameBoot.Assemblies);
var lc = engine.Resources.Load<GameObject>("Common/LevelController").GetComponent<LevelController>()!;
var generator = engine.Resources.Load<GameObject>(lc.endlessTower).GetComponent<TowerGenerator>()!;
var authored = lc.AuthoredLevels();
GameObject[] Load(string[] paths) => paths.Select(p => engine.Resources.Load<GameObject>(p)).ToArray();

var rows = new List<(int g, string world, LevelDifficulty d)>();
for (var g = 1; g <= count; g++)
{
    var w = lc.levels[LevelController.GeneratedWorld(g, lc.levels.Length, lc.endlessLevelsPerWorld)];
    var steel = Load(w.steelBlocks);
    var tower = generator.Make(g, Load(w.blocks), steel, out _);
    // Measured from the tower drawn, not from the formula.
    var blocks = tower.BlockCount();
    // Sectors without a block are skipped, and a sector adds its count rather than one: two steel
    // sectors of 3 and 4 make 7.
    var steelCount = tower.sectors.Where(s => s.block is not null && steel.Contains(s.block)).Sum(s => s.count);
    // Speed comes from the generator's settings for the level, unlike the two counts, which are
    // taken from the tower.
    rows.Add((g, LevelController.WorldTitle(w), new LevelDifficulty(blocks, steelCount, generator.For(g).Speed)));
}

var md = new StringBuilder();
md.AppendLine("| Generated level | Level | World look | Blocks | Steel | Speed (deg/s) | Figure |");
md.AppendLine("|---:|---:|---|---:|---:|---:|---:|");
// With 200 levels this prints 21 rows: 1, 10, 20 and so on to 200. The chart below takes every
// row.
foreach (var (g, world, d) in rows.Where(r => r.g == 1 || r.g % 10 == 0))
    md.AppendLine(FormattableString.Invariant($"| {g} | {authored + g} | {world} | {d.Blocks} | {d.Steel} | {d.Speed:0.#} | {d.Figure:0.0} |"));
Console.Write(md.ToString());

var plot = new ScottPlot.Plot();
double[] xs = rows.Select(r => (double)r.g).ToArray();
var fig = plot.Add.Scatter(xs, rows.Select(r => (double)r.d.Figure).ToArray());
fig.LegendText = "figure";
fig.MarkerSize = 0;
fig.LineWidth = 3;
var bl = plot.Add.Scatter(xs, rows.Select(r => (double)r.d.Blocks).ToArray());
bl.LegendText = "blocks";
bl.MarkerSize = 0;
var st = plot.Add.Scatter(xs, rows.Select(r => (double)r.d.Steel).ToArray());
st.LegendText = "steel blocks";
st.MarkerSize = 0;
var sp = plot.Add.Scatter(xs, rows.Select(r => (double)r.d.Speed).ToArray());
sp.LegendText = "speed (deg/s)";
sp.MarkerSize = 0;
// Generated levels are numbered on from the authored ones: after 30 authored, generated 1-200 are
// levels 31-230.
plot.Title($"Generated levels 1-{count} (levels {authored + 1}-{authored + count})");
plot.XLabel("generated level");
plot.YLabel("value");
plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
// The full path comes first because a bare file name has an empty folder part, which
// CreateDirectory refuses.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(png))!);
plot.SavePng(png, 900, 500);
// Goes to standard error, so redirected standard output does not get this line after the table.
Console.Error.WriteLine($"wrote {png}");
engine.Shutdown();
