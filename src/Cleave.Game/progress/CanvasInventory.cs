using System.Globalization;
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>The shop: one entry per blade; an entry buys or chooses its blade; the mark sits on the chosen one.</summary>
internal class CanvasInventory : Component
{
    public static CanvasInventory? current;

    public CanvasInventoryItem[] canvasInventoryItem = Array.Empty<CanvasInventoryItem>();
    public InventoryItem[] items = Array.Empty<InventoryItem>();
    public Transform? mark;
    public int currentItem;

    [NotCopied] bool setUp;

    protected override void Awake() => current = this;

    // Set up as the screen is switched on, not at the next frame's start: the frame that opens the shop is drawn
    // with the entries already priced, centred and in their states.
    protected override void OnEnable()
    {
        if (!setUp) SetUp();
        else if (Inventory.current is { } inv) currentItem = inv.currentItem;
        if (setUp) UpdateWindow();
    }

    protected override void Start()
    {
        if (!setUp) SetUp();
        if (setUp) UpdateWindow();
    }

    void SetUp()
    {
        var inv = Inventory.current;
        if (inv is null) return;
        setUp = true;
        items = inv.items;
        currentItem = inv.currentItem;
        for (var i = 0; i < canvasInventoryItem.Length && i < items.Length; i++)
        {
            canvasInventoryItem[i].SetUp();
            canvasInventoryItem[i].id = items[i].id;
            canvasInventoryItem[i].canvasPriceItem?.SetPriceText(items[i].price.ToString(CultureInfo.InvariantCulture));
        }
        Layout.Sync(mark);
    }

    public void ButtonPress(int val)
    {
        var owned = val >= 0 && val < Inventory.current!.items.Length && Inventory.current.items[val].unlocked;
        if (!Inventory.current!.GetItem(val))
        {
            // Nothing is bought and nothing else changes; the card only says no.
            if (val >= 0 && val < canvasInventoryItem.Length) canvasInventoryItem[val].GetComponent<ShopCard>()?.Refuse();
            return;
        }
        if (!owned) GameSounds.Play(GameSounds.Purchase);
        currentItem = val;
        UpdateWindow();
    }

    public void CloseButton()
    {
        Inventory.current!.InstantiateItem();
        CanvasManager.current!.OpenInventory(false);
    }

    void UpdateWindow()
    {
        for (var i = 0; i < canvasInventoryItem.Length && i < items.Length; i++)
        {
            if (items[i].unlocked) canvasInventoryItem[i].SetUseState();
            else canvasInventoryItem[i].SetPriceState();
        }
        if (currentItem < 0 || currentItem >= canvasInventoryItem.Length) return;
        var target = canvasInventoryItem[currentItem].SetClearState();
        if (mark is not null && target is not null) mark.position = target.position;
    }
}

/// <summary>One blade's entry: price, use label, or neither when chosen.</summary>
internal class CanvasInventoryItem : Component
{
    public CanvasInventory? canvasInventory;
    public int id;
    public Transform? markTarget;
    public GameObject? price;
    public GameObject? useText;
    public CanvasPriceItem? canvasPriceItem;
    public bool initialized;

    protected override void Start() => SetUp();

    /// <summary>The entry's one-time set-up; the screen runs it before its own, so the first frame shows it.</summary>
    public void SetUp()
    {
        if (initialized) return;
        canvasInventory = transform.parent?.gameObject.GetComponent<CanvasInventory>();
        // Laid out first: an element switched on with its screen may not have taken its authored place yet, and
        // would take it later over what is set here.
        Layout.Sync(markTarget);
        Layout.Sync(price?.transform);
        Layout.Sync(useText?.transform);
        if (markTarget is not null)
        {
            if (price is not null) price.transform.localPosition = markTarget.localPosition;
            if (useText is not null) useText.transform.localPosition = markTarget.localPosition;
        }
        initialized = true;
    }

    public void ButtonPress() => canvasInventory?.ButtonPress(id);

    public void Set(int _id, string price)
    {
        id = _id;
        canvasPriceItem?.SetPriceText(price);
    }

    public void SetPriceState()
    {
        price?.SetActive(true);
        useText?.SetActive(false);
    }

    public void SetUseState()
    {
        price?.SetActive(false);
        useText?.SetActive(true);
    }

    public Transform? SetClearState()
    {
        price?.SetActive(false);
        useText?.SetActive(false);
        return markTarget;
    }
}

/// <summary>A coin image beside a price; the pair is centred on its place after each new text.</summary>
internal class CanvasPriceItem : Component
{
    public RectTransform? img;
    public RectTransform? text;
    public CanvasTextGroup? textGroup;

    public void SetPriceText(string st)
    {
        Layout.Sync(img?.transform);
        Layout.Sync(text?.transform);
        textGroup?.Set(st);
        var width = (textGroup?.GetTextWidth() ?? 0f);
        if (img is not null) width += img.rect.width * img.transform.localScale.X;
        var half = width * 0.5f;
        Shift(img, half);
        Shift(text, half);
    }

    static void Shift(RectTransform? rt, float half)
    {
        if (rt is null) return;
        var p = rt.transform.localPosition;
        rt.transform.localPosition = new Vector3(p.X - half, p.Y, 0);
    }
}

/// <summary>Brings a screen element to its laid-out place now rather than at the next layout.</summary>
static class Layout
{
    public static void Sync(Transform? t) => t?.gameObject.GetComponent<RectTransform>()?.SyncNow();
}
