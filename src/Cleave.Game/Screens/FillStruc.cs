using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>One fill of the radial fire indicator, with its optional warning.</summary>
[DataRecord]
internal sealed class FillStruc
{
    public GameObject? fill;
    public Image? fillImage;
    public float warningAmount;
    public GameObject? warning;
    public bool warningEnabled;

    public void Disable()
    {
        if (fillImage is not null) fillImage.fillAmount = 0f;
        fill?.SetActive(false);
        warningEnabled = false;
        if (warning.IsAlive()) warning!.SetActive(false);
    }

    public void Enable() => fill?.SetActive(true);

    public void SetAmount(float amount)
    {
        if (fillImage is not null) fillImage.fillAmount = amount;
        // Latched: the warning stays until the next Disable.
        if (warning.IsAlive() && !warningEnabled && amount <= warningAmount)
        {
            warningEnabled = true;
            warning!.SetActive(true);
        }
    }
}
