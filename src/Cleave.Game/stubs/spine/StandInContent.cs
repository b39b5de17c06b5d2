/*
 * Supplies code-built templates for settings and inventory where the content source lists no file,
 * and builds simple screens on request. Screen wires a CanvasControl's enable and disable events
 * to StandInScreen.Show, which switches the "Content" child.
 */
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>
/// Stand-in templates for content other subsystems have not authored yet (screens, settings, inventory). Each is used only while content/ has no file of that path.
/// </summary>
public static class StandInContent
{
    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        if (!Has(store, "Common/GlobalSettings")) store.Register("Common/GlobalSettings", () => Manager<GlobalSettings>("GlobalSettings"));
        if (!Has(store, "Common/Inventory")) store.Register("Common/Inventory", StandInInventory);
    }

    static bool Has(ResourceStore store, string path)
    {
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path.Substring(0, slash);
        return store.Content?.List(folder).Contains(path) == true;
    }

    static GameObject Manager<T>(string name) where T : Component
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<T>();
        return go;
    }

    static GameObject StandInInventory()
    {
        var go = Manager<Inventory>("Inventory");
        var blade = GameObject.CreateTemplate("Blade");
        blade.tag = "Blade";
        go.GetComponent<Inventory>()!.items = new[] { new InventoryItem { id = 0, prefab = blade, unlocked = true } };
        return go;
    }

    /// <summary>A screen whose content object is switched by its two authored events.</summary>
    public static GameObject Screen(string name)
    {
        var root = GameObject.CreateTemplate(name);
        var content = GameObject.CreateTemplate("Content");
        content.transform.SetParent(root.transform, false);
        var cc = root.AddComponent<CanvasControl>();
        root.AddComponent<StandInScreen>();
        // The call finds its component and method by name, so Show has to keep a single bool
        // parameter that matches the argument given here.
        cc.onEnableEvent.calls.Add(new AuthoredCall { target = root, component = nameof(StandInScreen), method = nameof(StandInScreen.Show), argument = true });
        cc.onDisableEvent.calls.Add(new AuthoredCall { target = root, component = nameof(StandInScreen), method = nameof(StandInScreen.Show), argument = false });
        return root;
    }
}

public class StandInScreen : Component
{
    public bool shown;

    public void Show(bool on)
    {
        shown = on;
        // A screen without a "Content" child still records the state in shown.
        transform.Find("Content")?.gameObject.SetActive(on);
    }
}
