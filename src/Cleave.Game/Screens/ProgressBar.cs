/*
 * SetLevelsValues fixes the share of one step, and Set turns a count into the fill's x scale,
 * which GetProgress returns. Call SetLevelsValues before Set, and let Start run first, since it
 * captures the y and z scale Set reuses and empties the bar.
 */
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>A bar whose fill's horizontal scale is the fraction of the level cut; it may pass 1.</summary>
internal class ProgressBar : Component
{
    public Transform? fill;
    public Vector3 startScale;
    public Vector3 currentScale;
    public float fullValue;
    public float stepValue;
    public float currentValue;
    public float currentCount;
    public bool initialized;

    protected override void Start()
    {
        startScale = fill!.localScale;
        currentScale = new Vector3(0, startScale.Y, startScale.Z);
        fill.localScale = currentScale;
        initialized = true;
    }

    protected override void OnDisable()
    {
        // Before Start, currentScale is still all zeros, and writing it would flatten the fill
        // that Start is yet to measure.
        if (!initialized || fill is null) return;
        currentScale.X = 0;
        fill.localScale = currentScale;
    }

    public void SetLevelsValues(int lenght)
    {
        fullValue = lenght;
        // A length of 20 gives 0.05, so Set(5) scales the fill to 0.25.
        stepValue = 1f / lenght;
    }

    public void Set(int value)
    {
        currentCount = value;
        currentValue = stepValue * value;
        currentScale = new Vector3(currentValue, startScale.Y, startScale.Z);
        if (fill is not null) fill.localScale = currentScale;
    }

    public float GetProgress() => currentScale.X;
}
