using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

/// <summary>Makes sure each manager exists once, finding it by name or creating it from "Common/" + name.</summary>
internal class ReferenceManager : Component
{
    public GameObject? canvasManager;
    public GameObject? storage;
    public GameObject? globalSettings;
    public GameObject? inventory;
    public GameObject? levelController;

    protected override void Start()
    {
        storage = CreateObject("Storage");
        globalSettings = CreateObject("GlobalSettings");
        inventory = CreateObject("Inventory");
        levelController = CreateObject("LevelController");
        canvasManager = CreateObject("CanvasManager");
        InputEvents.EnsureEventSystem();
    }

    GameObject CreateObject(string nm) => FindOrCreate(nm);

    /// <summary>The active object named exactly nm, or a new instance of "Common/" + nm carrying exactly that name.</summary>
    internal static GameObject FindOrCreate(string nm)
    {
        var found = GameObject.Find(nm);
        if (found is not null) return found;
        var go = Instantiate(Resources.Load("Common/" + nm));
        go.name = go.name.Replace("(Clone)", "", StringComparison.Ordinal);
        return go;
    }
}
