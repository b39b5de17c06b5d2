using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>Brings a screen element to its laid-out place now rather than at the next layout.</summary>
static class Layout
{
    public static void Sync(Transform? t) => t?.gameObject.GetComponent<RectTransform>()?.SyncNow();
}
