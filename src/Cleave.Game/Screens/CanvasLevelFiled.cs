/*
 * Puts the stored best score into the labels at each activation; without a live storage they keep
 * their old text.
 */
using System.Globalization;
using Cleave.Game.Progress;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The failed panel: shows the stored best score.</summary>
internal class CanvasLevelFiled : Component
{
    public CanvasTextGroup? bestScore;

    protected override void OnEnable()
    {
        if (Storage.current.IsAlive()) bestScore?.Set(Storage.current!.GetBestScore().ToString(CultureInfo.InvariantCulture));
    }
}
