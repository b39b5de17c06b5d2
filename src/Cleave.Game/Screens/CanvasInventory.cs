using System.Globalization;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Sound;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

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
