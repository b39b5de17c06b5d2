using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>The complete panel: makes the coin that flies to the money display.</summary>
internal class CanvasLevelComplete : Component
{
    public static CanvasLevelComplete? current;

    public GameObject? coinPrefab;
    public Transform? startTarget;
    public Vector3 endTarget;
    public GameObject? fly;

    protected override void Awake() => current = this;

    protected override void OnEnable()
    {
        if (CanvasCommon.current.IsAlive()) endTarget = CanvasCommon.current!.GetCoinPosition();
        if (coinPrefab is null || startTarget is null) return;
        // The start point may not be laid out yet on the panel's first activation (its children wake after it).
        startTarget.gameObject.GetComponent<RectTransform>()?.SyncNow();
        fly = Instantiate(coinPrefab, startTarget.localPosition, Quaternion.Identity);
        fly.transform.SetParent(transform, false);
    }

    protected override void OnDisable()
    {
        if (fly.IsAlive()) Destroy(fly);
        fly = null;
    }
}
