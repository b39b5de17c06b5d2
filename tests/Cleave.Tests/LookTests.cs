using System.Text.Json;
using System.Text.Json.Nodes;
using Cleave.Desktop.Tests;
using Cleave.Game.Settings;
using Cleave.Platform.Storage;
using Cleave.Tests.Autoplay;
using Xunit.Abstractions;

namespace Cleave.Tests;

/// <summary>
/// The game's look in the real window, played by the built-in player on two small content variants: a long plain
/// tower cut with the best blade (fire mode, the completed level's confetti and result) and a tower of steel met
/// with the starter (a steel hit, the break, the lost result). The pictures are kept under the test output in
/// artifacts/look.
/// </summary>
[Collection("engine")]
public class LookTests
{
    readonly ITestOutputHelper output;

    public LookTests(ITestOutputHelper output) => this.output = output;

    static string Artifacts => Path.Combine(AppContext.BaseDirectory, "artifacts", "look");

    /// <summary>A copy of the game's content with world 0's first tower replaced, and warm cut colours left out.</summary>
    static string Variant(string root, string name, JsonObject tower, Action<string>? more = null)
    {
        var dir = Path.Combine(root, name);
        Copy(SoakTests.ContentDir, dir);
        var path = Path.Combine(dir, "Towers", "0", "1.json");
        var t = JsonNode.Parse(File.ReadAllText(path))!;
        t["root"]!["components"]![0]!["tower"] = tower;
        File.WriteAllText(path, t.ToJsonString());
        // Cool cut faces only, so warm pixels near the blade are its fire and nothing else.
        var gs = Path.Combine(dir, "Common", "GlobalSettings.json");
        var g = JsonNode.Parse(File.ReadAllText(gs), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        g["root"]!["components"]![0]!["sliceMaterials"] = new JsonArray("@Materials/Slice/Green", "@Materials/Slice/Cyan");
        File.WriteAllText(gs, g.ToJsonString());
        more?.Invoke(dir);
        return dir;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static JsonObject Tower(string block, int count) => new()
    {
        ["margins"] = 0.05,
        ["sectors"] = new JsonArray(new JsonObject { ["sectorRotate"] = 0, ["block"] = block, ["count"] = count, ["blockRotate"] = 2 }),
    };

    /// <summary>A block whose steel covers every yaw: the blade meets steel at every block.</summary>
    static void AllSteelBlock(string dir)
    {
        var src = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "Blocks", "0", "box_wood_steel.json")))!;
        src["root"]!["name"] = "all_steel";
        foreach (var c in src["root"]!["components"]!.AsArray())
        {
            if ((string?)c!["type"] == "MeshFilter") c["sharedMesh"] = "@Meshes/Blocks/box/0.5/1/steel/0-170,180-350";
            if ((string?)c["type"] == "Sliceable") c["breakData"] = JsonNode.Parse("""[{ "type": "Steel", "degreeRange": [0, 360] }]""");
        }
        File.WriteAllText(Path.Combine(dir, "Blocks", "all_steel.json"), src.ToJsonString());
    }

    (Dictionary<string, Png> shots, Dictionary<string, float[]> blades) Run(string content, string shots, params string[] args)
    {
        var data = SoakTests.NewDataDir("look");
        try
        {
            // The pictures show the high look (shadow map, glow, smoothed edges), whatever the window would pick.
            new PreferenceStore(data).SetInt(GameSettings.GraphicsKey, (int)GameSettings.GraphicsChoice.High);
            PreferenceStore.FlushAll();
            var printed = new System.Text.StringBuilder();
            using var p = SoakTests.StartGame(data, printed, new[] { "--content", content, "--autoplay", "--seed", "3", "--shots", shots }.Concat(args).ToArray());
            var exited = p.WaitForExit(180_000);
            if (!exited) p.Kill();
            Assert.True(exited, "the run did not end within three minutes");
            p.WaitForExit();
            string Tail() { lock (printed) return printed.Length > 4000 ? printed.ToString(printed.Length - 4000, 4000) : printed.ToString(); }
            Assert.True(p.ExitCode == 0, $"the run exited with {p.ExitCode}; what it printed ends:\n{Tail()}");
        }
        finally { Directory.Delete(data, true); }
        Directory.CreateDirectory(Artifacts);
        var pictures = new Dictionary<string, Png>();
        foreach (var f in Directory.GetFiles(shots, "*.png"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            File.Copy(f, Path.Combine(Artifacts, name + ".png"), true);
            pictures[name] = Png.Load(f);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(shots, "shots.json")));
        var boxes = doc.RootElement.GetProperty("blade").EnumerateObject()
            .ToDictionary(o => o.Name, o => o.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray());
        output.WriteLine($"{shots}: {string.Join(", ", pictures.Keys.OrderBy(k => k))}");
        return (pictures, boxes);
    }

    static int Count(Png p, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(p.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
                if (test(p[x, y])) n++;
        return n;
    }

    static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int d) =>
        Math.Abs(c.r - want.r) <= d && Math.Abs(c.g - want.g) <= d && Math.Abs(c.b - want.b) <= d;

    /// <summary>A flame's colour: a hot, bright orange or yellow.</summary>
    static bool Fiery((byte r, byte g, byte b) c) => c.r > 200 && c.g > 60 && c.b < 110 && c.r - c.b > 140;

    [WindowFact]
    public void Fire_confetti_steel_and_the_results_show_in_the_window()
    {
        var root = SoakTests.NewDataDir("look-content");
        try
        {
            if (Directory.Exists(Artifacts)) Directory.Delete(Artifacts, true);
            var fire = Variant(root, "fire", Tower("@Blocks/0/box_teal_wide", 14));
            var (won, wonBlades) = Run(fire, Path.Combine(root, "shots-fire"), "--blade", "5", "--miss-rate", "0", "--levels", "2");
            foreach (var name in new[] { "menu", "play", "fire", "complete", "won", "shop" }) Assert.True(won.ContainsKey(name), $"no {name}.png");

            var w = won["play"].Width;
            var h = won["play"].Height;
            var scale = Math.Min(w / 1080f, h / 1920f);
            var band = (int)(290 * scale); // the HUD's top band

            // Fire mode turns the blade's surroundings to flame: many more warm pixels in the blade's box than before.
            int Warm(string shot)
            {
                var b = wonBlades[shot];
                return Count(won[shot], (int)b[0], (int)b[1], (int)b[2], (int)b[3], Fiery);
            }
            var before = Warm("play");
            var burning = Warm("fire");
            output.WriteLine($"warm pixels about the blade: play {before}, fire {burning}");
            // Counted as pixels gained: a sunlit hilt is warm before fire mode too.
            Assert.True(burning - before > 2000, $"fire mode did not change the blade's colour (play {before}, fire {burning})");
            // The glow and the flames reach past the blade's outline: warm pixels in a band around its box, not in it.
            int Around(string shot)
            {
                var b = wonBlades[shot];
                var m = (int)(40 * scale);
                var (x0, y0, x1, y1) = ((int)b[0], (int)b[1], (int)b[2], (int)b[3]);
                return Count(won[shot], x0 - m, y0 - m, x1 + m, y1 + m, Fiery) - Count(won[shot], x0, y0, x1, y1, Fiery);
            }
            var (aroundBefore, aroundFire) = (Around("play"), Around("fire"));
            output.WriteLine($"warm pixels just outside the blade's box: play {aroundBefore}, fire {aroundFire}");
            Assert.True(aroundFire > 80 && aroundFire > aroundBefore * 3 + 40, $"no glow beyond the blade's outline (play {aroundBefore}, fire {aroundFire})");

            // Confetti over the HUD band, then over the result screen's dim: its pink is in no label or bar.
            var pink = (0xff, 0x4d, 0x6d);
            var overHud = Count(won["complete"], 0, 0, w, band, c => Near(c, pink, 28));
            var overDim = Count(won["won"], 0, 0, w, h, c => Near(c, pink, 28));
            output.WriteLine($"confetti pink pixels: over the HUD band {overHud}, over the dimmed result {overDim}");
            Assert.True(overHud > 30, $"no confetti over the HUD band ({overHud} pixels)");
            Assert.True(overDim > 30, $"no confetti over the result screen's dim ({overDim} pixels)");

            var steel = Variant(root, "steel", Tower("@Blocks/all_steel", 8), AllSteelBlock);
            var (lost, _) = Run(steel, Path.Combine(root, "shots-steel"), "--blade", "0", "--miss-rate", "1", "--levels", "1");
            foreach (var name in new[] { "steel", "break", "lost" }) Assert.True(lost.ContainsKey(name), $"no {name}.png");
            // The steel's stripes: light bands on the dark blue-grey, so the pattern reads without colour.
            var dark = Count(lost["steel"], 0, band, w, h, c => Near(c, (0x3c, 0x48, 0x56), 24));
            var light = Count(lost["steel"], 0, band, w, h, c => c.b > 150 && c.b >= c.r && Math.Abs(c.r - c.g) < 30 && c.r > 110 && c.r < 230);
            output.WriteLine($"steel pixels: dark {dark}, light stripes {light}");
            Assert.True(dark > 1500 && light > 800, $"the steel shows no stripes (dark {dark}, light {light})");
        }
        finally { Directory.Delete(root, true); }
    }
}
