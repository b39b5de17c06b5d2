using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// A shop card's feedback beside its entry: the price dims to red while the balance cannot pay it, and a tap on
/// such a card shakes the price and sounds a short refusal. It never buys or spends anything itself.
/// </summary>
internal class ShopCard : Component
{
    public CanvasInventoryItem? entry;
    public Text? priceText;
    /// <summary>The coin's discs, faded with the price.</summary>
    public Image[] coin = Array.Empty<Image>();
    public Color affordableColor = ScreenPalette.Gold;
    public Color unaffordableColor = new(1f, 0.3f, 0.3f, 0.75f);
    public AudioSource? audioSource;
    public AudioClip? refuseSound;
    public float shakeTime = 0.4f;
    public float shakeAmplitude = 22f;

    [NotCopied] float shake;
    [NotCopied] Vector3 shakeBase;
    [NotCopied] Color[] coinColors = Array.Empty<Color>();

    protected override void Awake()
    {
        coinColors = new Color[coin.Length];
        for (var i = 0; i < coin.Length; i++) coinColors[i] = coin[i].color;
    }

    /// <summary>Whether the balance pays this card's blade (an owned blade always counts as paid).</summary>
    public bool Affordable
    {
        get
        {
            var items = Inventory.current?.items;
            if (entry is null || items is null || entry.id < 0 || entry.id >= items.Length) return true;
            var item = items[entry.id];
            return item.unlocked || (Storage.current?.MoneyBalance() ?? 0) >= item.price;
        }
    }

    public bool Shaking => shake > 0f;

    /// <summary>A tap the balance could not pay.</summary>
    public void Refuse()
    {
        var price = entry?.price;
        if (price is null) return;
        if (shake <= 0f) shakeBase = price.transform.localPosition;
        shake = shakeTime;
        audioSource?.PlayOneShot(refuseSound);
    }

    protected override void OnDisable()
    {
        if (shake > 0f && entry?.price is { } price) price.transform.localPosition = shakeBase;
        shake = 0f;
    }

    protected override void LateUpdate()
    {
        var ok = Affordable;
        if (priceText is not null) priceText.color = ok ? affordableColor : unaffordableColor;
        for (var i = 0; i < coin.Length && i < coinColors.Length; i++)
        {
            var c = coinColors[i];
            coin[i].color = ok ? c : new Color(c.r, c.g, c.b, c.a * 0.4f);
        }
        if (shake <= 0f || entry?.price is not { } p) return;
        shake -= Time.unscaledDeltaTime;
        if (shake <= 0f)
        {
            p.transform.localPosition = shakeBase;
            return;
        }
        var t = 1f - shake / shakeTime;
        var dx = shakeAmplitude * (1f - t) * PortableMath.Sin(t * MathF.PI * 7f);
        p.transform.localPosition = shakeBase + new Vector3(dx, 0, 0);
    }
}
