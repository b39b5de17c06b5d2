using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The money display: the balance and the point coins fly to.</summary>
internal class CanvasCommon : MoneyCount
{
    public static CanvasCommon? current;

    public Transform? moneyTarget;

    protected override void Awake() => current = this;

    public Vector3 GetCoinPosition() => moneyTarget?.position ?? Vector3.Zero;
}
