/*
 * Boots to the menu once for each blade and compares two heights on the screen: the highest point
 * of the blade's mesh bounds and the lowest edge of the title and score panels. The chosen blade
 * is written to the preferences during the boot, and the blade gets 30 frames to settle before it
 * is measured.
 */
using System.Numerics;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class MenuFramingTests
{
    /// <summary>On the menu every blade's tip stays below the title and score panels (the portrait window).</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_menu_panels_leave_the_blade_tip_in_sight(int blade)
    {
        var e = ScreenDriver.BootToMenu(before: _ =>
        {
            // The keys come from the Storage template, so the test writes the ones the game reads.
            var key = Resources.Load<GameObject>("Common/Storage").GetComponent<Storage>()!;
            Prefs.SetInt(key.blade.key, blade);
            Prefs.SetString(key.blades.key, "0|" + blade);
        });
        e.StepFrames(30, ScreenDriver.Frame); // the blade settles at its resting point
        var b = TowerManager.current!.bladeScript!;
        Assert.Equal(blade, Inventory.current!.currentItem);
        var cam = Camera.main!;
        var tip = float.MaxValue;
        foreach (var mr in b.normalSkin!.GetComponentsInChildren<MeshRenderer>())
        {
            var box = mr.bounds;
            // The three bits of i choose min or max on X, Y and Z: i = 5 takes max X, min Y, max
            // Z.
            for (var i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
                // Screen Y grows downwards here, so the smallest Y is the blade's highest point
                // and the largest Y is the panels' lowest edge.
                tip = MathF.Min(tip, cam.WorldToScreenPoint(c).Y);
            }
        }
        Canvas.ForceUpdateCanvases();
        Span<Vector2> corners = stackalloc Vector2[4];
        var lowest = 0f;
        foreach (var name in new[] { "TitlePanel", "Scores" })
        {
            ScreenDriver.Content("CanvasMenu").transform.Find(name)!.gameObject.GetComponent<RectTransform>()!.GetScreenCorners(corners);
            foreach (var c in corners) lowest = MathF.Max(lowest, c.Y);
        }
        Assert.True(tip > lowest, $"blade {blade}: its top at {tip} px is under the panels, which reach {lowest} px");
    }
}
