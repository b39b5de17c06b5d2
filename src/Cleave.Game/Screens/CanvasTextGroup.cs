using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>Labels that always show the same text (a label and its shadow, for instance).</summary>
internal class CanvasTextGroup : Component
{
    public Text[] textGroup = Array.Empty<Text>();

    public void Set(string st)
    {
        foreach (var t in textGroup)
            if (t.IsAlive()) t.text = st;
    }

    /// <summary>Width of the first label's text, in its local units.</summary>
    public float GetTextWidth() => textGroup.Length == 0 ? 0f : textGroup[0].preferredWidth;
}
