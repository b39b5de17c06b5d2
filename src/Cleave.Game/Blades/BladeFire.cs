using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Blades;

/// <summary>
/// The fire meter: counted cuts fill it, the cut after it is full starts fire mode (the blade cuts steel), and
/// whenever it drains empty it resets and switches fire mode off.
/// </summary>
internal class BladeFire : Component
{
    [Range(0.01, 10)]
    public float fire = 1f;
    [Range(0, 10)]
    public float value;
    [Range(0, 10)]
    public float increment = 0.05f;
    [Range(0.001, 10)]
    public float cooldown = 0.05f;
    [Range(0, 10)]
    public float indicator = 0.1f;
    /// <summary>Share of a full meter that each steel face cut in fire mode burns, so one charge carries the blade through a bounded number of them (0: none).</summary>
    [Range(0, 1)]
    public float steelCost;
    public int state;
    public Blade blade = null!;

    /// <summary>Show (true) or hide (false) the fire indicator; the sender's state and value are read every frame.</summary>
    public static event Action<bool, BladeFire>? OnShowIndicator;

    public bool indicatorIsShow;
    public bool isCooldown;
    public bool stop;
    /// <summary>Fire mode came on at least once in this level.</summary>
    public bool reached;

    protected override void Start() => blade = GetComponent<Blade>()!;

    public void AddProgress()
    {
        if (stop || state == 1) return;
        isCooldown = false;
        if (state == 0 && value >= fire)
        {
            state = 1;
            reached = true;
            blade.EnableFireMode(true);
            isCooldown = true;
        }
        else if (value < fire)
        {
            value += increment;
        }
        if (!indicatorIsShow && value >= indicator)
        {
            indicatorIsShow = true;
            OnShowIndicator?.Invoke(true, this);
        }
    }

    protected override void Update()
    {
        if (stop || !isCooldown) return;
        value -= cooldown * Time.deltaTime;
        if (value <= 0f) Empty();
    }

    /// <summary>A steel face was cut in fire mode: it burns <see cref="steelCost"/> of the meter, and the charge ends at once when that empties it.</summary>
    public void SteelCut()
    {
        if (stop || state != 1 || steelCost <= 0f) return;
        value -= steelCost * fire;
        if (value <= 0f) Empty();
    }

    void Empty()
    {
        indicatorIsShow = false;
        isCooldown = false;
        OnShowIndicator?.Invoke(false, this);
        state = 0;
        value = 0f;
        blade.EnableFireMode(false);
    }

    public void Stop()
    {
        stop = true;
        OnShowIndicator?.Invoke(false, this);
    }

    public void Cooldown() => isCooldown = true;
}
