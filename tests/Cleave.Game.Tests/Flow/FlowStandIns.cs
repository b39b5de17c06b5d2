using System.Reflection;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Tests.Flow;

/// <summary>Records what the flow did to a screen: its content is on after CanvasOn, off after CanvasOff.</summary>
public class TestScreen : Component
{
    public bool on;
    public int switchedOn, switchedOff;
    public void Show(bool value)
    {
        on = value;
        if (value) switchedOn++; else switchedOff++;
    }
}

/// <summary>
/// Stand-ins the flow tests register over the authored content: five recording screens, one plain tower per
/// level path of the world table, an inventory whose blade is an empty object. Keeps the flow's checks
/// independent of how the screens, towers and blades look.
/// </summary>
internal static class FlowStandIns
{
    public static readonly string[] Screens = { "CanvasCommon", "CanvasMenu", "CanvasHUD", "CanvasProgress", "CanvasInventory" };

    public static void Register(Engine e)
    {
        foreach (var s in Screens) e.Resources.Register("Common/" + s, Screen(s));
        var lc = e.Resources.Load<GameObject>("Common/LevelController").GetComponent<LevelController>()!;
        var table = lc.levels;
        if (lc.Endless) e.Resources.Register(lc.endlessTower, Tower("Tower generated"));
        foreach (var w in table)
            foreach (var l in w.levels)
                e.Resources.Register($"Towers/{w.world}/{l.level}", Tower($"Tower {w.world}/{l.level}"));
        e.Resources.Register("Towers/randomTest", Tower("Tower randomTest"));
        var inv = GameObject.CreateTemplate("Inventory");
        var blade = GameObject.CreateTemplate("Blade");
        // Three blades, so saves that choose and own others than the starter stay sound.
        inv.AddComponent<Inventory>().items = new[]
        {
            new InventoryItem { id = 0, prefab = blade, unlocked = true },
            new InventoryItem { id = 1, prefab = blade, price = 100 },
            new InventoryItem { id = 2, prefab = blade, price = 200 },
        };
        e.Resources.Register("Common/Inventory", inv);
    }

    public static GameObject Tower(string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<TowerManager>();
        return go;
    }

    public static GameObject Screen(string name, bool disableOnInstantiate = true)
    {
        var root = GameObject.CreateTemplate(name);
        var cc = root.AddComponent<CanvasControl>();
        root.AddComponent<TestScreen>();
        cc.disableonInstantiate = disableOnInstantiate;
        cc.onEnableEvent.calls.Add(new AuthoredCall { target = root, component = nameof(TestScreen), method = nameof(TestScreen.Show), argument = true });
        cc.onDisableEvent.calls.Add(new AuthoredCall { target = root, component = nameof(TestScreen), method = nameof(TestScreen.Show), argument = false });
        return root;
    }

    public static TestScreen ScreenOf(string name) => GameObject.Find(name)!.GetComponent<TestScreen>()!;

    /// <summary>Which of common, menu, HUD, result and inventory are on, as a string such as "CM---".</summary>
    public static string ScreensOn()
    {
        var letters = "CMHRI";
        var s = new char[5];
        for (var i = 0; i < 5; i++) s[i] = ScreenOf(Screens[i]).on ? letters[i] : '-';
        return new string(s);
    }

    /// <summary>Raises one of the blade's static events the way the blade does.</summary>
    public static void RaiseBlade(string evt)
    {
        var f = typeof(Blade).GetField(evt, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
        ((Action?)f.GetValue(null))?.Invoke();
    }

    public static Engine BootAt(string? scene = "0", Action<Engine>? before = null, string? dataDir = null) =>
        GameFixture.Boot(dataDir: dataDir, startScene: scene, before: e => { Register(e); before?.Invoke(e); });
}
