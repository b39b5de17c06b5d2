using System.Globalization;
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

/// <summary>The failed panel: shows the stored best score.</summary>
internal class CanvasLevelFiled : Component
{
    public CanvasTextGroup? bestScore;

    protected override void OnEnable()
    {
        if (Storage.current.IsAlive()) bestScore?.Set(Storage.current!.GetBestScore().ToString(CultureInfo.InvariantCulture));
    }
}
