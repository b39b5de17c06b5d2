/*
 * Checks that the row of spare-power pips follows the blade's state. Rig builds a BladeRig and a
 * SparePips with six images, then starts the game; the tests press, release and step the rig and
 * read the pips' count, colour and scale. One test loses power to a steel hit, the other to an
 * emptied meter before fire mode lights the row.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Screens;
using Cleave.Game.Tests.Blades;
using Cleave.Platform.Core;
using Cleave.Platform.UI;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class SparePipsTests
{
    static (BladeRig rig, SparePips pips) Rig()
    {
        var rig = new BladeRig(new Vector3(0, 5, 0));
        var hud = new GameObject("Spare");
        var pips = hud.AddComponent<SparePips>();
        // Six images are more than the two powers this blade starts with, so the row also has to
        // hide the surplus.
        pips.pips = Enumerable.Range(0, 6).Select(i =>
        {
            var p = new GameObject("Pip" + i);
            p.transform.SetParent(hud.transform, false);
            return p.AddComponent<Image>();
        }).ToArray();
        rig.StartGame();
        return (rig, pips);
    }

    [Fact]
    public void A_pip_per_spare_power_goes_dark_with_a_steel_hit_flaring_as_it_goes()
    {
        var (rig, pips) = Rig();
        Assert.Equal(2, pips.Shown);
        Assert.Equal(2, pips.Lit);
        Assert.Equal(new[] { true, true, false, false, false, false }, pips.pips.Select(p => p.gameObject.ActiveSelf));
        // The block's yaw of 45 lies inside the steel arc from 0 to 90, so the touch below is a
        // steel hit.
        var steel = rig.Block(new Vector3(0, 1, 0), 45f, BladeRig.SteelArc(0, 90));
        rig.Block(new Vector3(0, 0, 0));
        rig.Down();
        rig.Frame();
        rig.Refresh();
        rig.Touch(steel.gameObject);
        rig.Frame();
        Assert.Equal(1, pips.Lit);
        // Index 1 is the last lit pip: the row darkens from its end, going from two lit to one.
        Assert.True(pips.pips[1].transform.localScale.X > 1.1f, "the pip that went dark does not flare");
        rig.Frame(40);
        Assert.Equal(1f, pips.pips[1].transform.localScale.X, 3);
        Assert.Equal(pips.dark, pips.pips[1].color);
        Assert.Equal(pips.lit, pips.pips[0].color);
    }

    [Fact]
    public void The_meter_running_empty_darkens_every_pip_and_fire_mode_lights_them_in_its_colour()
    {
        var (rig, pips) = Rig();
        rig.Down();
        rig.Frame();
        rig.Up();
        rig.Frame(2); // the release set an empty meter draining: it reset and took the spare power
        Assert.Equal(0, rig.Blade.bladePower);
        Assert.Equal(0, pips.Lit);
        Assert.Equal(1f, pips.pips[0].transform.localScale.X); // no clank, no flare
        // Enough progress to enter fire mode, which lights the shown pips although the spare power
        // is still gone.
        for (var i = 0; i < 21; i++) rig.Fire.AddProgress();
        rig.Frame();
        Assert.Equal(pips.Shown, pips.Lit);
        Assert.Equal(pips.fireColor, pips.pips[0].color);
    }
}
