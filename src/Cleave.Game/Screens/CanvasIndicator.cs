using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The spinning image shown while a world loads.</summary>
internal class CanvasIndicator : Component
{
    public Transform? indicator;
    public float speed = 100f;

    protected override void Update()
    {
        if (indicator is null) return;
        indicator.Rotate(System.Numerics.Vector3.UnitZ, speed * Time.deltaTime, Space.Self);
    }
}
