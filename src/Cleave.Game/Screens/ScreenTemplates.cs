using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;
using static Cleave.Game.Screens.ScreenBlocks;

namespace Cleave.Game.Screens;

/// <summary>
/// The screen templates, built in code for a 1080×1920 portrait reference, one partial file each: the flow's five
/// ("Common/CanvasCommon", "Common/CanvasMenu", "Common/CanvasHUD", "Common/CanvasProgress", "Common/CanvasInventory"),
/// the desktop's three ("Common/CanvasPause", "Common/CanvasSettings", "Common/CanvasHints", which their own controls
/// switch), the level map "Common/CanvasLevelMap", the keyboard focus frame and the loading indicator "Common/CanvasIndicator". Each screen's root carries a Canvas, a CanvasControl
/// and the switch of its content. A new screen is a builder in its own ScreenTemplates.Name.cs and a line in
/// <see cref="All"/>; <see cref="CanvasControl.Find"/> makes it live.
/// </summary>
internal static partial class ScreenTemplates
{
    public const string Pause = "CanvasPause";
    public const string Settings = "CanvasSettings";
    public const string Hints = "CanvasHints";

    /// <summary>Every screen by name, registered as "Common/&lt;name&gt;": the one place a screen is added.</summary>
    static readonly (string Name, Func<ResourceStore, GameObject> Build)[] All =
    {
        ("CanvasCommon", _ => Common()),
        ("CanvasMenu", _ => Menu()),
        ("CanvasHUD", _ => Hud()),
        ("CanvasProgress", _ => Progress()),
        ("CanvasInventory", store => Shop(ShopItems(store), store.TryLoad<AudioClip>(ImpactSounds.RefusePath))),
        (Pause, _ => PauseScreen()),
        (Settings, _ => SettingsScreen()),
        (Hints, _ => HintsScreen()),
        (CanvasLevelMap.Name, _ => LevelMap()),
        (ScreenFocus.FrameScreen, _ => ScreenFocus.FrameTemplate()),
        ("CanvasIndicator", _ => Indicator()),
    };

    /// <summary>The names of every screen (the indicator is no screen of its own).</summary>
    public static IEnumerable<string> Names => All.Select(s => s.Name).Where(n => n != "CanvasIndicator");

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        foreach (var (name, build) in All) store.Register("Common/" + name, () => build(store));
    }

    static GameObject Common()
    {
        var root = Screen("CanvasCommon", 5, out var content, out _);
        // One chip: the coin right before the balance; the chip grows to the left with the number.
        var panel = Node(content, "Money", Vector2.One, Vector2.One, new Vector2(-30, -30), new Vector2(MoneyChip.MinWidth, 124));
        var back = Round(panel, ScreenPalette.Chip, MoneyChip.Radius);
        // Centred pivot: the flying coin lands on the coin's middle.
        var coin = Coin(panel, "Coin", new Vector2(0, 0.5f), Center, new Vector2(MoneyChip.Pad + 42, 0), 84);
        var money = Bold(Label(panel, "Amount", "0", 72, new Vector2(1, 0.5f), new Vector2(-MoneyChip.Pad - 8, 0), new Vector2(600, 110),
            ScreenPalette.Label, TextAnchor.MiddleRight, new Vector2(1, 0.5f)));
        var cc = content.AddComponent<CanvasCommon>();
        cc.moneyCount = money;
        cc.moneyTarget = coin.transform;
        var chip = content.AddComponent<MoneyChip>();
        chip.panel = panel.GetComponent<RectTransform>();
        chip.amount = money;
        chip.back = back;
        chip.coinSize = 84;
        return root;
    }

    static GameObject Indicator()
    {
        var root = Node(null, "Indicator", Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, CanvasScaling.ReferenceResolution);
        root.AddComponent<Canvas>().sortingOrder = 20;
        Img(Stretch(root, "Dim"), new Color(0.05f, 0.07f, 0.12f, 0.85f), raycast: true);
        // A ring arc that turns, its bright head first.
        var spinner = Node(root, "Spinner", Center, Center, new Vector2(0, 90), new Vector2(220, 220));
        Img(spinner, ScreenPalette.Accent("0"), texture: ScreenArt.SpinnerArc(220, 34));
        Bold(Label(root, "Caption", "LOADING", 72, Center, new Vector2(0, -120), new Vector2(800, 100), ScreenPalette.Label));
        var ind = root.AddComponent<CanvasIndicator>();
        ind.indicator = spinner.transform;
        ind.speed = 300f;
        return root;
    }
}
