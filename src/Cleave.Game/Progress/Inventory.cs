using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Game.Progress;

/// <summary>The blades that exist, which are owned and which is chosen; makes the chosen blade's object.</summary>
internal sealed class Inventory : Component
{
    public InventoryItem[] items = Array.Empty<InventoryItem>();
    public int currentItem;
    public int lastItem = -1;
    public GameObject? currentItemObject;
    public static Inventory? current;
    public static event Action<GameObject>? OnCreated;

    static readonly Vector3 spawnPosition = new(-1000f, 1000f, 0f);

    protected override void Awake()
    {
        current = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        currentItem = Storage.current!.GetCurrentBlade();
        UpdateInventory();
    }

    internal void UpdateInventory()
    {
        foreach (var id in Storage.current!.GetBlades())
            foreach (var item in items)
                if (item.id == id) item.unlocked = true;
    }

    /// <summary>Chooses the blade at position <paramref name="id"/>, buying it first when needed; false when the money does not suffice.</summary>
    public bool GetItem(int id)
    {
        var item = items[id];
        // The price, the owned list and the choice are one write: a crash never keeps the money without the blade.
        using (Storage.current!.Settlement())
        {
            if (item.unlocked)
            {
                lastItem = currentItem;
                currentItem = id;
            }
            else
            {
                if (!Storage.current.TakeMoney(item.price)) return false;
                lastItem = currentItem;
                currentItem = id;
                item.unlocked = true;
                Storage.current.SetBlade(id);
            }
            Storage.current.SetCurrentBlade(id);
        }
        return true;
    }

    /// <summary>Replaces the blade object in the scene by a fresh one of the chosen blade.</summary>
    public void InstantiateItem()
    {
        if (currentItemObject.IsAlive()) Destroy(currentItemObject);
        currentItemObject = null;
        var obj = Instantiate(items[currentItem].prefab!, spawnPosition, Quaternion.Identity);
        currentItemObject = obj;
        lastItem = currentItem;
        OnCreated?.Invoke(obj);
    }
}
