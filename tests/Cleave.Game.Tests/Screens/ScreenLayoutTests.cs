/*
 * Drives one booted game through its screens and turns layout mistakes into text faults, which a
 * single assertion reports at the end. Faults asks Labels for the visible text boxes; Labels lists
 * what the active canvases draw, in order, and adds clashes between text and pictures to a list
 * passed in by Faults. Faults then checks the boxes against the window and each other. TextBox
 * gives the ink area that both tests rely on, and its result depends on the font metrics set while
 * booting.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

/// <summary>
/// Walks every screen at phone, tall and landscape window sizes and fails where a label's drawn text runs into
/// another label or past the window's edge. Text boxes are placed as the window places them, measured with the
/// window's font.
/// </summary>
[Collection("engine")]
public class ScreenLayoutTests
{
    /// <summary>
    /// Three sizes share the 9:16 shape at different scales; 1280x800 is the landscape case.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 960 }, { 1080, 1920 }, { 1280, 800 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_label_overlaps_another_or_the_window_edge_on_any_screen(int width, int height)
    {
        // Faults gather over the whole walk, so one run names the bad states together instead of
        // stopping at the first.
        var faults = new List<string>();
        var e = ScreenDriver.BootToMenu(before: en =>
        {
            // Size and metrics are handed over in the before hook, because by the time BootToMenu
            // returns the menu has already run for some frames.
            en.ScreenWidth = width;
            en.ScreenHeight = height;
            en.Services.Set<IFontMetrics>(TrueTypeMetrics.ForWindowFont());
        });
        // A long balance widens the money chip as far as a player's will.
        Storage.current!.SetMoney(987654);
        void Check(string state, params string[] screens)
        {
            e.StepFrames(90, ScreenDriver.Frame); // entrances and fades settle
            // AddRange runs the lazy Faults at once, while the screens are still in this state.
            // The state name goes in front because the same label can fail in several states.
            faults.AddRange(Faults(screens, width, height).Select(f => $"{state}: {f}"));
        }

        Check("menu with the world's banner", "CanvasCommon", "CanvasMenu");
        var banner = ScreenDriver.Content("CanvasMenu").transform.Find("Banner")!.gameObject;
        // The banner must be gone before the plain menu is measured; 900 frames allow it 15
        // seconds.
        Assert.True(e.StepUntil(() => !banner.activeInHierarchy, 900, ScreenDriver.Frame), "the world's banner stays");
        Check("menu", "CanvasCommon", "CanvasMenu");
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Settings")!.gameObject);
        Check("settings", "CanvasCommon", ScreenTemplates.Settings);
        ScreenDriver.Tap(e, ScreenDriver.Content(ScreenTemplates.Settings).transform.Find("Close")!.gameObject);
        CanvasLevelMap.Open();
        Check("level map", "CanvasCommon", CanvasLevelMap.Name);
        CanvasControl.Find(CanvasLevelMap.Name)?.CanvasOff();
        CanvasManager.current!.OpenInventory(true);
        Check("shop", "CanvasCommon", "CanvasInventory");
        CanvasManager.current.OpenInventory(false);
        e.StepFrames(30, ScreenDriver.Frame);

        CanvasManager.current.PlayAction();
        Check("play", "CanvasCommon", "CanvasHUD", ScreenTemplates.Hints);
        CanvasControl.Find(ScreenTemplates.Pause)?.CanvasOn();
        Check("pause", ScreenTemplates.Pause);
        CanvasControl.Find(ScreenTemplates.Pause)?.CanvasOff();
        // The result screen is reached by raising the blade's events, so no real cut has to
        // succeed.
        for (var i = 0; i < 4; i++) ScreenDriver.Slice();
        ScreenDriver.RaiseStatic(typeof(Blade), "OnComplete");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Check("level complete", "CanvasCommon", "CanvasProgress");

        CanvasManager.current.RestartActionDone();
        // The failed round starts from the menu, so wait until On() reads common and menu alone.
        Assert.True(e.StepUntil(() => ScreenDriver.On() == "CM---", 600, ScreenDriver.Frame), ScreenDriver.On());
        CanvasManager.current.PlayAction();
        e.StepFrames(10, ScreenDriver.Frame);
        ScreenDriver.RaiseStatic(typeof(Blade), "OnGameOver");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        Check("level failed", "CanvasCommon", "CanvasProgress");

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_confetti_flies_over_the_result_but_never_over_its_title()
    {
        var e = ScreenDriver.BootToMenu(before: en => en.Services.Set<IFontMetrics>(TrueTypeMetrics.ForWindowFont()));
        CanvasManager.current!.PlayAction();
        for (var i = 0; i < 4; i++) ScreenDriver.Slice();
        ScreenDriver.RaiseStatic(typeof(Blade), "OnComplete");
        Assert.True(e.StepUntil(() => ScreenDriver.IsOn("CanvasProgress"), 600, ScreenDriver.Frame));
        var title = ScreenDriver.Content("CanvasProgress").transform.Find("LevelComplete/TitlePanel/Title")!.gameObject.GetComponent<Text>()!;
        var (seen, over) = (0, new List<string>());
        Span<Vector2> c = stackalloc Vector2[4];
        for (var frame = 0; frame < 180; frame++)
        {
            e.Tick(ScreenDriver.Frame);
            Canvas.ForceUpdateCanvases();
            // Measured again each frame, so the box stays right if the title moves or grows.
            var ink = TextBox(title);
            foreach (var burst in GameObject.FindObjectsOfType<ConfettiBurst>())
                foreach (var piece in burst.GetComponentsInChildren<Image>())
                {
                    if (!piece.gameObject.activeInHierarchy || piece.color.a <= 0.02f) continue;
                    seen++;
                    piece.rectTransform.GetScreenCorners(c);
                    // A turned piece has no upright edges, so its box is taken from the extremes
                    // of its four corners.
                    var box = new Rect(c.ToArray().Min(p => p.X), c.ToArray().Min(p => p.Y), 0, 0);
                    box.width = c.ToArray().Max(p => p.X) - box.x;
                    box.height = c.ToArray().Max(p => p.Y) - box.y;
                    if (Overlap(box, ink)) over.Add($"frame {frame}: a piece at {box} (alpha {piece.color.a:0.00}) over the title at {ink}");
                }
        }
        // Without this floor the test would pass when no confetti appeared; over 180 frames it
        // asks for between five and six visible pieces a frame on average.
        Assert.True(seen > 1000, $"only {seen} piece-frames of confetti were seen");
        Assert.True(over.Count == 0, string.Join("\n", over.Take(10)));
    }

    /// <summary>
    /// Each visible label's text box in window pixels (y down), clipped by its masks; a label wholly under an opaque
    /// panel drawn after it (a banner over the title) is not seen.
    /// </summary>
    static List<(string Name, string Text, Rect Box)> Labels(string[] screens, int width, List<string> covered)
    {
        // Layout is brought up to date first; otherwise corners could be read from before the last
        // change.
        Canvas.ForceUpdateCanvases();
        var drawn = new List<(Graphic G, Rect Box)>();
        var graphics = new List<Graphic>();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var canvas in Canvas.ActiveCanvases)
        {
            // A canvas can sit below another object, so the name is compared at the top of its
            // hierarchy.
            var root = canvas.transform;
            while (root.parent is not null) root = root.parent;
            if (!screens.Contains(root.gameObject.name)) continue;
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            foreach (var g in graphics)
            {
                // Nearly transparent graphics neither count as labels nor hide anything.
                if (g.drawColor.a <= 0.05f) continue;
                Rect box;
                if (g is Text t)
                {
                    if (string.IsNullOrWhiteSpace(t.text)) continue;
                    box = TextBox(t);
                }
                else
                {
                    g.rectTransform.GetScreenCorners(corners);
                    var (x0, y0, x1, y1) = (corners[0].X, corners[0].Y, corners[0].X, corners[0].Y);
                    foreach (var c in corners) (x0, y0, x1, y1) = (MathF.Min(x0, c.X), MathF.Min(y0, c.Y), MathF.Max(x1, c.X), MathF.Max(y1, c.Y));
                    box = new Rect(x0, y0, x1 - x0, y1 - y0);
                }
                // What the mask leaves becomes the box; a graphic with less than a pixel left is
                // dropped.
                if (g.ScreenClip() is { } clip && !Clip(ref box, clip)) continue;
                drawn.Add((g, box));
            }
        }
        var found = new List<(string, string, Rect)>();
        // The index in drawn is the drawing order: later entries lie on top of earlier ones.
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].G is not Text t) continue;
            var box = drawn[i].Box;
            // A label covered completely is left out of the result, and so out of the overlap
            // checks in Faults as well.
            if (HiddenBetween(drawn, i, drawn.Count)) continue;
            found.Add((Path(t.transform), t.text.Replace('\n', ' '), box));
            // A panel or picture drawn over part of the letters cuts them; letters drawn over another screen's
            // panel (not a backdrop the size of the window) read as one muddle with it.
            for (var j = i + 1; j < drawn.Count; j++)
                if (drawn[j].G is Image img && img.drawColor.a >= 0.5f && Overlap(drawn[j].Box, box))
                    covered.Add($"\"{t.text}\" ({Path(t.transform)}) at {box} is partly under {Path(img.transform)} at {drawn[j].Box}");
            // Only pictures under another root count here, since a label on its own screen's panel
            // is normal. Those nearly as wide as the window are taken as backdrops: at width 360
            // the limit is 324.
            for (var j = 0; j < i; j++)
                if (drawn[j].G is Image img && img.drawColor.a >= 0.5f && Root(img.transform) != Root(t.transform)
                    && drawn[j].Box.width < width * 0.9f && Overlap(drawn[j].Box, box) && !HiddenBetween(drawn, j, i))
                    covered.Add($"\"{t.text}\" ({Path(t.transform)}) at {box} lies over {Path(img.transform)} at {drawn[j].Box}");
            // A caption beside a button (not on it) keeps clear of it, or it reads as the button's own.
            var room = t.fontSize * 0.5f * CanvasScaling.Scale;
            // Half the font size in screen pixels is the clearance on each side: size 40 at scale
            // 0.5 gives 10.
            var around = new Rect(box.x - room, box.y - room, box.width + 2 * room, box.height + 2 * room);
            // A label that is the button's own child, or lies fully inside the button's box, is on
            // the button and passes.
            for (var j = 0; j < drawn.Count; j++)
                if (drawn[j].G is Image button && button.gameObject.GetComponent<Button>() is not null && !Within(t.transform, button.transform)
                    && drawn[j].Box.width < width * 0.9f && Overlap(drawn[j].Box, around) && !Covers(drawn[j].Box, box)
                    && !HiddenBetween(drawn, j, drawn.Count))
                    covered.Add($"\"{t.text}\" ({Path(t.transform)}) at {box} is jammed against the button {Path(button.transform)} at {drawn[j].Box}");
        }
        return found;
    }

    /// <summary>
    /// More than a pixel must be shared on both axes: spans 0 to 50 and 49 to 90 share exactly 1
    /// and do not count.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 1f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 1f;

    /// <summary>Whether an opaque panel drawn between two graphics wholly covers the first.</summary>
    static bool HiddenBetween(List<(Graphic G, Rect Box)> drawn, int first, int before)
    {
        // Starting after first keeps a graphic from hiding itself, and before is not tested
        // either. Ellipses are passed over because they do not fill the corners of their box.
        for (var k = first + 1; k < before; k++)
            if (drawn[k].G is Image { ellipse: false } img && img.drawColor.a >= 0.95f && Covers(drawn[k].Box, drawn[first].Box)) return true;
        return false;
    }

    /// <summary>
    /// Shared edges count as covered, and unlike Overlap there is no pixel of tolerance.
    /// </summary>
    static bool Covers(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin && outer.yMin <= inner.yMin && outer.xMax >= inner.xMax && outer.yMax >= inner.yMax;

    /// <summary>
    /// Where the window draws a label's ink: the widest line's measured width at its alignment; from the capitals'
    /// top to the baseline, or to the descenders' foot where a line has any.
    /// </summary>
    static Rect TextBox(Text t)
    {
        var m = Text.Metrics;
        var lines = t.Lines();
        var r = t.rectTransform.rect;
        var line = m.LineHeight(t.fontSize);
        var total = line * lines.Count;
        // Alignment counts row by row in threes: 5 gives h 2 and v 1, right and middle.
        var (h, v) = ((int)t.alignment % 3, (int)t.alignment / 3);
        // Canvas y grows upwards here, so a bottom-aligned block has its top at yMin plus the
        // height of all its lines.
        var top = v switch { 0 => r.yMax, 1 => r.center.Y + total * 0.5f, _ => r.yMin + total };
        var width = t.preferredWidth;
        var left = h switch { 0 => r.xMin, 1 => r.center.X - width * 0.5f, _ => r.xMax - width };
        // The letters sit in the middle of the line height: size 40 in a line of 50 leaves 5 above
        // and below.
        var gap = (line - t.fontSize) * 0.5f;
        var last = lines[^1];
        // Only the last line sets the foot, as it alone forms the bottom edge of the box. Of the
        // font size, 0.8 reaches the baseline and 1 the descenders.
        var foot = last.Any(r => r.Text.AsSpan().IndexOfAny(Descenders) >= 0) ? 1f : 0.8f;
        var mat = t.transform.localToWorldMatrix;
        var a = CanvasScaling.CanvasToScreen(Vector3.Transform(new Vector3(left, top - gap - 0.06f * t.fontSize, 0), mat));
        // Subtracting total and adding one line gives the top of the last line. A single line of
        // 50 at size 40 without descenders ends at top - 5 - 32, so 37 below the top.
        var b = CanvasScaling.CanvasToScreen(Vector3.Transform(new Vector3(left + width, top - total + line - gap - foot * t.fontSize, 0), mat));
        // Screen y grows downwards, so the two corners change order; Min and Abs restore a box
        // with a positive size.
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Characters that reach below the baseline: "Play" has one in its y, "Menu" has none.
    /// </summary>
    static readonly System.Buffers.SearchValues<char> Descenders = System.Buffers.SearchValues.Create("gjpqyQ,;()[]{}|/_$@");

    static bool Clip(ref Rect box, Rect clip)
    {
        var x0 = MathF.Max(box.xMin, clip.xMin);
        var y0 = MathF.Max(box.yMin, clip.yMin);
        var x1 = MathF.Min(box.xMax, clip.xMax);
        var y1 = MathF.Min(box.yMax, clip.yMax);
        // Less than a pixel in either direction counts as nothing left, and box then keeps its old
        // value.
        if (x1 - x0 < 1 || y1 - y0 < 1) return false;
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    static IEnumerable<string> Faults(string[] screens, int width, int height)
    {
        // Labels fills this list as a side effect, so it is read only after that call.
        var covered = new List<string>();
        var labels = Labels(screens, width, covered);
        foreach (var c in covered) yield return c;
        const float slack = 1f; // a pixel of rounding either way
        foreach (var (name, text, b) in labels)
        {
            // At width 360 a right edge of 360.8 still passes and 361.5 does not.
            if (b.xMin < -slack || b.yMin < -slack || b.xMax > width + slack || b.yMax > height + slack)
                yield return $"\"{text}\" ({name}) at {b} runs past the window's edge";
        }
        // Starting j at i + 1 takes each pair once and keeps a label from meeting itself.
        for (var i = 0; i < labels.Count; i++)
            for (var j = i + 1; j < labels.Count; j++)
            {
                var (an, at, a) = labels[i];
                var (bn, bt, b) = labels[j];
                var ox = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
                var oy = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
                if (ox <= slack || oy <= slack) continue;
                // A drop shadow is the same text under its label, a few pixels off.
                if (at == bt && MathF.Abs(a.x - b.x) < a.height * 0.2f && MathF.Abs(a.y - b.y) < a.height * 0.2f) continue;
                yield return $"\"{at}\" ({an}) at {a} overlaps \"{bt}\" ({bn}) at {b}";
            }
    }

    /// <summary>
    /// A transform counts as within itself, so a text on the same object as the button passes too.
    /// </summary>
    static bool Within(Transform t, Transform ancestor) => t == ancestor || (t.parent is { } p && Within(p, ancestor));

    static Transform Root(Transform t) => t.parent is null ? t : Root(t.parent);

    /// <summary>
    /// Names from the root down, such as CanvasMenu/Content/Play, so a fault can be traced to its
    /// object.
    /// </summary>
    static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
