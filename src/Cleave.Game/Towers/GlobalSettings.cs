using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>The one settings object: piece forces (a shared copy per side), the cut-face material bag, frame rate, logging.</summary>
internal sealed class GlobalSettings : Component
{
    public static GlobalSettings? current;
    public bool RelaseState;
    public ForceSettings forceSettings = new();
    public static ForceSettings? forceSettingsStaticL;
    public static ForceSettings? forceSettingsStaticR;
    public static bool initialized;
    public Material[] sliceMaterials = Array.Empty<Material>();
    public List<Material> materialList = new();

    [NotCopied] bool duplicate;

    protected override void Awake()
    {
        if (current.IsAlive() && current != this)
        {
            // The first instance stays in charge; this one must not replace the shared records in its Start.
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        if (RelaseState) Debug.logEnabled = false;
        current = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (duplicate) return;
        Time.targetFrameRate = 120;
        forceSettingsStaticL = new ForceSettings(forceSettings);
        forceSettingsStaticR = new ForceSettings(forceSettings);
        initialized = true;
    }

    /// <summary>The next cut-face material: each one once per pass, reshuffled between passes.</summary>
    public Material? GetMaterial() => MaterialBag.Deal(sliceMaterials, materialList);

    public void SaveForceSettings()
    {
        forceSettings.forceL = default;
        forceSettings.forceR = default;
        forceSettings.torqueForceL = default;
        forceSettings.torqueForceR = default;
    }
}
