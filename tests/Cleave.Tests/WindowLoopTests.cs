using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Cleave.Desktop;
using Cleave.Desktop.Tests;
using Xunit.Abstractions;

namespace Cleave.Tests;

/// <summary>A test that drives the game's window with xdotool: skipped, with the reason, without a display or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (TestDisplay.Problem is { } why) Skip = $"needs a display ({why}); run it under xvfb-run, as test.sh does";
        else if (!WindowLoopTests.OnPath("xdotool")) Skip = "needs xdotool to move and press the mouse (apt-get install xdotool; test.sh installs it)";
    }
}

/// <summary>
/// The real executable on a fresh data folder, played through its window as a person would: menu, play, hold
/// the mouse until the tower is cut, result, next, the shop (a blade too dear for the coins earned is refused),
/// "+500", the shop again (the blade is bought), close, Escape. Screenshots come from the game's F12 key.
/// </summary>
/// <remarks>
/// The first level pays one coin per slice (six blocks: a handful of coins) while the cheapest blade costs 150,
/// so paying for it with earned coins alone would take a few dozen levels. The test spends the earned coins
/// together with the menu's 500 and checks the balance to the coin: earned + 500 - price.
/// </remarks>
[Collection("engine")]
public class WindowLoopTests
{
    // Button centres on the 1080×1920 reference: an anchor in the root canvas (0..1) and an offset in canvas units.
    internal static readonly UiPoint Play = new(0.5f, 0.37f, 0, 0);
    internal static readonly UiPoint ShopButton = new(0.5f, 0, -255, 230);
    static readonly UiPoint AddMoney = new(0.5f, 0, 255, 230);
    internal static readonly UiPoint Next = new(0.5f, 0, 0, 360);
    static readonly UiPoint ResultTitle = new(0.5f, 0.7f, 0, 0);
    internal static readonly UiPoint Close = new(0.5f, 0, 0, 180);
    internal static readonly UiPoint Sky = new(0, 1, 200, -100); // left of the money display; the HUD's top bar covers it in play
    internal static readonly UiPoint TowerArea = new(0.5f, 1, 0, -640);
    internal static UiPoint ShopCard(int i) => new(0.5f, 1, 0, -470 - 330 * i);
    // The mark sits under the card's stat bars, 80 units below its middle.
    static UiPoint ShopMark(int i) => new(0.5f, 1, 250, -550 - 330 * i);

    static readonly (int r, int g, int b) Orange = (0xf0, 0x8a, 0x24), Gold = (0xff, 0xc8, 0x3d),
        Green = (0x3c, 0xcf, 0x6e), PanelSolid = (0x1d, 0x24, 0x33), Card = (0x2c, 0x36, 0x50);

    static readonly TimeSpan StateTimeout = TimeSpan.FromSeconds(25);

    readonly ITestOutputHelper output;

    public WindowLoopTests(ITestOutputHelper output) => this.output = output;

    [XdotoolFact]
    public void A_player_plays_a_level_with_the_mouse_then_buys_a_blade_in_the_shop_and_the_saves_agree()
    {
        var data = Path.Combine(Path.GetTempPath(), $"cleave-window-loop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        var keys = StorageKeys();
        var price = BladePrice(1);
        var log = new StringBuilder();
        using var game = Start(data, log);
        var passed = false;
        try
        {
            var window = new GameWindow(game, data, output);

            // Menu.
            var menu = window.Shot("01-menu", IsMenu);
            Assert.True(menu.DistinctColours() > 40, "01-menu.png is nearly uniform");

            // Play: the press lands on release; the level starts.
            window.Tap(Play);
            var start = Until(() => FirstEvent(data, "level_start"), "the level did not start after the click on play", log);

            // Hold until the blade has gone through the tower.
            window.Down(Play);
            Thread.Sleep(800);
            var cutting = window.Shot("02-cutting", (w, p) => IsPlaying(w, p) && CutFaces(w, p) > 0.05);
            var (facesMenu, facesCutting) = (CutFaces(window, menu), CutFaces(window, cutting));
            output.WriteLine($"saturated share about the tower: menu {facesMenu:0.000}, cutting {facesCutting:0.000}");
            Assert.True(facesCutting > 3 * facesMenu, $"02-cutting.png: hardly more bright cut faces ({facesCutting:0.000}) than the uncut tower on the menu ({facesMenu:0.000})");
            var finish = Until(() => FirstEvent(data, "level_finish"), "the level did not finish while the mouse was held", log, TimeSpan.FromSeconds(45));
            window.Up();
            Assert.Equal("win", Param(finish, "result").GetString());

            // Result: the complete panel over the dimmed scene.
            var result = window.Shot("03-result", IsResult);
            Assert.True(Brightness(window.Pixel(result, Sky)) < Brightness(window.Pixel(menu, Sky)) - 30, "03-result.png: the result screen does not dim the scene");
            var earned = Until(() => Int(Prefs(data), keys.money), $"{keys.money} was not written after the level", log);
            Assert.True(earned > 0, "no coins were earned by cutting the tower");
            Assert.True(earned < price, $"the first level paid {earned}, enough for the second blade ({price}): this test expects to top up with +500 first");

            window.Tap(Next);
            window.Shot("04-menu-after-level", IsMenu);

            // The shop: the earned coins do not reach the Cleaver's price; the refused purchase changes nothing.
            window.Tap(ShopButton);
            window.Shot("05-shop", (w, p) => IsShop(w, p) && IsEquipped(w, p, 0));
            window.Tap(ShopCard(1));
            Thread.Sleep(1500);
            var refused = window.Shot("06-shop-refused", IsShop);
            Assert.True(IsEquipped(window, refused, 0), "06-shop-refused.png: the mark left the first blade although nothing was bought");
            var prefs = Prefs(data);
            Assert.Equal(earned, Int(prefs, keys.money));
            Assert.Equal("0", Str(prefs, keys.blades));

            window.Tap(Close);
            window.Shot("07-menu", IsMenu);

            // "+500", then the shop again: bought with the earned coins and the 500.
            window.Tap(AddMoney);
            Until(() => Int(Prefs(data), keys.money) == earned + 500 ? true : (bool?)null, "+500 did not add to the balance", log);
            window.Tap(ShopButton);
            window.Shot("08-shop", IsShop);
            window.Tap(ShopCard(1));
            Until(() => Str(Prefs(data), keys.blades) == "0|1" ? true : (bool?)null, "the Cleaver was not bought", log);
            var bought = window.Shot("09-shop-bought", (w, p) => IsShop(w, p) && IsEquipped(w, p, 1));
            Assert.False(IsEquipped(window, bought, 0), "09-shop-bought.png: the first blade still carries the mark");

            window.Tap(Close);
            window.Shot("10-menu-cleaver", IsMenu);

            // Escape leaves from the menu, and the process ends cleanly.
            window.Key("Escape");
            if (!game.WaitForExit(20_000)) Assert.Fail($"the game did not quit on Escape from the menu\n{log}");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{log}");

            // The preference file afterwards.
            prefs = Prefs(data);
            output.WriteLine(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Equal(earned + 500 - price, Int(prefs, keys.money));
            Assert.Equal(earned, Int(prefs, keys.best));
            Assert.Equal(1, Int(prefs, keys.blade));
            Assert.Equal(2, Int(prefs, keys.level));
            Assert.Equal("0|1", Str(prefs, keys.blades));
            Assert.Equal(1, Int(prefs, "level_count"));

            // One level: one start and one finish, with their parameters.
            var events = Events(data);
            Assert.Equal(new[] { "level_start", "level_finish" }, events.Select(Name).Where(n => n.StartsWith("level_", StringComparison.Ordinal)).ToArray());
            foreach (var e in new[] { start, finish })
            {
                Assert.Equal(1, Param(e, "level_number").GetInt32());
                Assert.Equal("world_0_level_1", Param(e, "level_name").GetString());
                Assert.Equal(1, Param(e, "level_count").GetInt32());
                Assert.Equal(0, Param(e, "level_random").GetInt32());
                Assert.Equal("", Param(e, "block_type").GetString());
            }
            Assert.Equal(100, Param(finish, "progress").GetInt32());
            var time = Param(finish, "time");
            Assert.Equal(JsonValueKind.Number, time.ValueKind);
            Assert.True(time.TryGetInt32(out var seconds) && seconds >= 1, $"level_finish time {time} is not a whole number of seconds of play");
            Assert.True(Stamp(start) < Stamp(finish), "level_finish is stamped before level_start");
            passed = true;
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(true);
                game.WaitForExit();
            }
            // CLEAVE_KEEP_SHOTS=1 keeps the pictures of a passing run too, to look at them.
            if (passed && Environment.GetEnvironmentVariable("CLEAVE_KEEP_SHOTS") is null or "") Directory.Delete(data, true);
            else output.WriteLine($"screenshots and saves kept in {data}\n{log}");
        }
    }

    // Screen states, read from the picture.

    /// <summary>The menu's buttons over the first world's light sky (before the world has loaded, the backdrop is dark).</summary>
    internal static bool IsMenu(GameWindow w, Png p) =>
        Fraction(p, w.Box(Sky, 60, 40), c => Brightness(c) > 170) > 0.9
        && Fraction(p, w.Box(ShopButton, 200, 80), Near(Orange)) > 0.5 && Fraction(p, w.Box(AddMoney, 200, 80), Near(Gold)) > 0.5;

    internal static bool IsPlaying(GameWindow w, Png p) =>
        Fraction(p, w.Box(Sky, 40, 50), c => Brightness(c) < 130) > 0.9 && Fraction(p, w.Box(ShopButton, 200, 80), Near(Orange)) < 0.1;

    internal static bool IsResult(GameWindow w, Png p) =>
        Fraction(p, w.Box(Next, 330, 90), Near(Orange)) > 0.5 && Fraction(p, w.Box(ResultTitle, 480, 90), Near(Green)) > 0.02;

    internal static bool IsShop(GameWindow w, Png p) =>
        Fraction(p, w.Box(new UiPoint(0, 0, 30, 30), 20, 20), Near(PanelSolid)) > 0.9
        && Fraction(p, w.Box(Close, 300, 80), Near(Orange)) > 0.5
        && Fraction(p, w.Box(ShopCard(0), 440, 140), Near(Card)) > 0.2;

    /// <summary>The share of strongly coloured pixels about the tower: the cut faces are capped in bright colours, the uncut wood and cream is not.</summary>
    static double CutFaces(GameWindow w, Png p) => Fraction(p, w.Box(TowerArea, 200, 480), IsSaturated);

    /// <summary>The green "EQUIPPED" mark covers the price/use place of card <paramref name="i"/>.</summary>
    static bool IsEquipped(GameWindow w, Png p, int i) => Fraction(p, w.Box(ShopMark(i), 160, 45), Near(Green)) > 0.4;

    // The game's files.

    internal static (string money, string best, string blade, string level, string blades) StorageKeys()
    {
        using var doc = ContentFile("Common/Storage.json");
        var storage = doc.RootElement.GetProperty("root").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Storage");
        string Key(string field) => storage.GetProperty(field).GetProperty("key").GetString()!;
        return (Key("money"), Key("best"), Key("blade"), Key("level"), Key("blades"));
    }

    static int BladePrice(int position)
    {
        using var doc = ContentFile("Common/Inventory.json");
        var inventory = doc.RootElement.GetProperty("root").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Inventory");
        return inventory.GetProperty("items")[position].GetProperty("price").GetInt32();
    }

    static JsonDocument ContentFile(string path) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", path)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    internal static JsonElement? Prefs(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    internal static int? Int(JsonElement? prefs, string key) =>
        prefs is { } p && p.TryGetProperty("ints", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt32() : null;

    internal static string? Str(JsonElement? prefs, string key) =>
        prefs is { } p && p.TryGetProperty("strings", out var s) && s.TryGetProperty(key, out var v) ? v.GetString() : null;

    /// <summary>The complete lines of analytics.jsonl (one still being written is left for the next look).</summary>
    internal static List<JsonElement> Events(string data)
    {
        var list = new List<JsonElement>();
        string text;
        try { text = File.ReadAllText(Path.Combine(data, "analytics.jsonl")); }
        catch (IOException) { return list; }
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length - 1; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            using var doc = JsonDocument.Parse(lines[i]);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    internal static JsonElement? FirstEvent(string data, string name)
    {
        foreach (var e in Events(data))
            if (Name(e) == name) return e;
        return null;
    }

    internal static string Name(JsonElement e) => e.GetProperty("event").GetString() ?? "";
    static JsonElement Param(JsonElement e, string key) => e.GetProperty("parameters").GetProperty(key);
    static DateTimeOffset Stamp(JsonElement e) => e.GetProperty("time").GetDateTimeOffset();

    internal static T Until<T>(Func<T?> probe, string what, StringBuilder log, TimeSpan? timeout = null) where T : struct
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (probe() is { } v) return v;
            if (sw.Elapsed > (timeout ?? StateTimeout)) Assert.Fail($"{what} (waited {sw.Elapsed.TotalSeconds:0} s)\n{log}");
            Thread.Sleep(150);
        }
    }

    internal static Process Start(string data, StringBuilder log, params string[] extra)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cleave.exe" : "Cleave");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", data, "--seed", "8" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        void Add(string? line)
        {
            if (line is null) return;
            lock (log) log.AppendLine(line);
        }
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    // Pictures.

    internal static Func<(byte r, byte g, byte b), bool> Near((int r, int g, int b) c, int tolerance = 40) =>
        p => Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    internal static int Brightness((byte r, byte g, byte b) c) => (c.r * 299 + c.g * 587 + c.b * 114) / 1000;

    internal static double Fraction(Png png, PixelBox box, Func<(byte r, byte g, byte b), bool> test)
    {
        int hit = 0, all = 0;
        foreach (var (x, y) in box.Pixels(png))
        {
            all++;
            if (test(png[x, y])) hit++;
        }
        return all == 0 ? 0 : (double)hit / all;
    }

    static bool IsSaturated((byte r, byte g, byte b) c) => Png.Saturation(c) > 150;

    /// <summary>A point of the screens' layout: anchor in the root canvas plus an offset in reference units.</summary>
    internal readonly record struct UiPoint(float AnchorX, float AnchorY, float OffsetX, float OffsetY);

    /// <summary>A rectangle in window pixels (y down).</summary>
    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public IEnumerable<(int x, int y)> Pixels(Png png)
        {
            for (var y = Math.Max(0, Y0); y <= Math.Min(png.Height - 1, Y1); y++)
                for (var x = Math.Max(0, X0); x <= Math.Min(png.Width - 1, X1); x++)
                    yield return (x, y);
        }
    }

    /// <summary>The game's window on the X screen: where things are, the mouse, the keys and F12 screenshots.</summary>
    internal sealed class GameWindow
    {
        readonly Process game;
        readonly string data;
        readonly ITestOutputHelper output;
        readonly string id;
        int left, top, width, height;

        public GameWindow(Process game, string data, ITestOutputHelper output)
        {
            this.game = game;
            this.data = data;
            this.output = output;
            var sw = Stopwatch.StartNew();
            string? found = null;
            while (found is null)
            {
                if (game.HasExited) Assert.Fail($"the game ended (exit code {game.ExitCode}) before its window appeared");
                if (sw.Elapsed > TimeSpan.FromSeconds(40)) Assert.Fail("no window of the game appeared within 40 s");
                var (code, text) = Xdo(false, "search", "--pid", game.Id.ToString(), "--name", "^" + DesktopHost.Title + "$");
                found = code == 0 ? text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
                if (found is null) Thread.Sleep(200);
            }
            id = found;
            // The window is placed after it is made, and the game's first frames come after that: wait for both.
            var placed = Measure();
            while (!File.Exists(Path.Combine(data, "prefs.json")) || Measure() != placed)
            {
                if (game.HasExited) Assert.Fail($"the game ended (exit code {game.ExitCode}) while starting");
                if (sw.Elapsed > TimeSpan.FromSeconds(40)) Assert.Fail("the game did not come up within 40 s");
                Thread.Sleep(300);
                placed = Measure();
            }
            Xdo(true, "windowraise", id);
            output.WriteLine($"window {id} at {left},{top}, {width}x{height}");
        }

        (int, int, int, int) Measure()
        {
            var geometry = Xdo(true, "getwindowgeometry", "--shell", id).text
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2))
                .Where(kv => kv.Length == 2)
                .ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
            (left, top, width, height) = (geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
            return (left, top, width, height);
        }

        float Scale => MathF.Min(width / 1080f, height / 1920f);

        /// <summary>Window pixel (y down) of a layout point.</summary>
        public (int x, int y) At(UiPoint p)
        {
            var s = Scale;
            var canvasW = width / s;
            var canvasH = height / s;
            var cx = p.AnchorX * canvasW + p.OffsetX;
            var cy = p.AnchorY * canvasH + p.OffsetY;
            return ((int)MathF.Round(cx * s), (int)MathF.Round(height - cy * s));
        }

        /// <summary>A box around a layout point, half sizes in reference units.</summary>
        public PixelBox Box(UiPoint centre, float halfWidth, float halfHeight)
        {
            var (x, y) = At(centre);
            int hw = (int)(halfWidth * Scale), hh = (int)(halfHeight * Scale);
            return new PixelBox(x - hw, y - hh, x + hw, y + hh);
        }

        public (byte r, byte g, byte b) Pixel(Png png, UiPoint p)
        {
            var (x, y) = At(p);
            return png[Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)];
        }

        void MoveTo(UiPoint p)
        {
            var was = (left, top, width, height);
            if (Measure() != was) output.WriteLine($"the window moved: now at {left},{top}, {width}x{height}");
            var (x, y) = At(p);
            Xdo(true, "mousemove", (left + x).ToString(), (top + y).ToString());
            // Nothing else may lie over the game where it is about to be pressed.
            var under = Xdo(true, "getmouselocation", "--shell").text;
            Assert.True(under.Split('\n').Contains("WINDOW=" + id),
                $"the pointer at {left + x},{top + y} is not over the game's window {id}: {under.ReplaceLineEndings(" ")}");
            Thread.Sleep(120);
        }

        /// <summary>Press and release, held long enough for a slow frame to see both.</summary>
        public void Tap(UiPoint p)
        {
            MoveTo(p);
            Xdo(true, "mousedown", "1");
            Thread.Sleep(300);
            Xdo(true, "mouseup", "1");
            Thread.Sleep(200);
        }

        /// <summary>xdotool's own click: press and release sent back to back, well inside one frame.</summary>
        public void QuickClick(UiPoint p)
        {
            MoveTo(p);
            Xdo(true, "click", "1");
            Thread.Sleep(200);
        }

        /// <summary>Press and release 5 ms apart.</summary>
        public void ShortClick(UiPoint p)
        {
            MoveTo(p);
            Xdo(true, "mousedown", "1");
            Thread.Sleep(5);
            Xdo(true, "mouseup", "1");
            Thread.Sleep(200);
        }

        /// <summary>Wheel notches over a point: button 5 turns towards the player (down the list), 4 away.</summary>
        public void Wheel(UiPoint p, int notches)
        {
            MoveTo(p);
            Xdo(true, "click", "--repeat", Math.Abs(notches).ToString(), "--delay", "60", notches > 0 ? "5" : "4");
            Thread.Sleep(200);
        }

        public void Down(UiPoint p)
        {
            MoveTo(p);
            Xdo(true, "mousedown", "1");
        }

        public void Up() => Xdo(true, "mouseup", "1");

        /// <summary>Key focus follows the pointer on a bare X server, so the pointer stays over the window.</summary>
        public void Key(string key)
        {
            Xdo(true, "keydown", key);
            Thread.Sleep(200);
            Xdo(true, "keyup", key);
        }

        /// <summary>
        /// F12 until the saved picture shows the expected state (the game may still be switching screens), kept as
        /// <paramref name="name"/>.png in the data folder.
        /// </summary>
        public Png Shot(string name, Func<GameWindow, Png, bool> ready)
        {
            var sw = Stopwatch.StartNew();
            string? last = null;
            while (true)
            {
                if (game.HasExited) Assert.Fail($"the game ended (exit code {game.ExitCode}) while waiting for {name}");
                var before = Screenshots();
                Key("F12");
                // A key pressed while the window is still coming up is lost: press again.
                if (WaitForNewScreenshot(before) is not { } file)
                {
                    if (sw.Elapsed > StateTimeout) Assert.Fail($"{name}: F12 saved no screenshot in the data folder within {StateTimeout.TotalSeconds:0} s");
                    continue;
                }
                var png = Png.Load(file);
                var target = Path.Combine(data, name + ".png");
                File.Move(file, target, true);
                last = target;
                Assert.Equal((width, height), (png.Width, png.Height));
                if (ready(this, png))
                {
                    output.WriteLine($"{name}.png after {sw.Elapsed.TotalSeconds:0.0} s");
                    return png;
                }
                if (sw.Elapsed > StateTimeout) Assert.Fail($"{name}: the screen did not reach that state within {StateTimeout.TotalSeconds:0} s (last picture {last})");
                Thread.Sleep(400);
            }
        }

        HashSet<string> Screenshots() => Directory.EnumerateFiles(data, "screenshot-*.png").ToHashSet();

        string? WaitForNewScreenshot(HashSet<string> before)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(4))
            {
                var fresh = Directory.EnumerateFiles(data, "screenshot-*.png").FirstOrDefault(f => !before.Contains(f));
                if (fresh is not null)
                {
                    // Written in one go by the game, but give the write a moment to end before reading.
                    for (var i = 0; i < 20; i++)
                    {
                        try
                        {
                            Png.Load(fresh);
                            return fresh;
                        }
                        catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException or ArgumentException) { Thread.Sleep(100); }
                    }
                    return fresh;
                }
                Thread.Sleep(100);
            }
            return null;
        }

        static (int code, string text) Xdo(bool mustWork, params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} hung");
            }
            p.WaitForExit();
            if (mustWork && p.ExitCode != 0) Assert.Fail($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
            return (p.ExitCode, stdout.Result);
        }
    }
}
