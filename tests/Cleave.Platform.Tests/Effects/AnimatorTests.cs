/*
 * Checks that an animator clip sways an object about its resting position and that switching the
 * animator off puts it back. The position is set before the animator is added, so the sway is
 * measured around (2, 0, 0).
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Effects;

namespace Cleave.Platform.Tests.Effects;

[Collection("engine")]
public class AnimatorTests
{
    [Fact]
    public void A_clip_sways_the_object_while_enabled_and_leaves_it_at_rest_when_disabled()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var go = new GameObject("skin");
        go.transform.localPosition = new Vector3(2, 0, 0);
        var anim = go.AddComponent<Animator>();
        anim.clips.Add(new AnimatorClip { positionAmplitude = new Vector3(0, 1, 0), period = 1f });

        e.StepFrames(30, 1f / 120f); // a quarter period: the top of the sway
        Assert.Equal(2, go.transform.localPosition.X, 4);
        Assert.Equal(1, go.transform.localPosition.Y, 2);

        anim.enabled = false;
        // Exact and read before another frame runs: disabling must restore the position itself,
        // not leave that to a later update.
        Assert.Equal(new Vector3(2, 0, 0), go.transform.localPosition);
        e.StepFrames(10, 1f / 120f);
        Assert.Equal(new Vector3(2, 0, 0), go.transform.localPosition);

        anim.enabled = true;
        e.StepFrames(5, 1f / 120f);
        Assert.NotEqual(0, go.transform.localPosition.Y);
    }
}
