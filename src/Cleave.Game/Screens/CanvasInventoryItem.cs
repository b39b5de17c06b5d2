using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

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
