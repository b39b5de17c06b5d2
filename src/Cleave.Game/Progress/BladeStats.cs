using Cleave.Game.Blades;
using Cleave.Platform.Core;

namespace Cleave.Game.Progress;

/// <summary>
/// A blade's character as its template tunes it: steel it survives before its meter first runs empty, how fast it
/// descends, the share of the fire meter one counted cut fills and how long fire mode lasts.
/// </summary>
internal readonly record struct BladeStats(int Power, float Speed, float FillPerCut, float FireSeconds)
{
    /// <summary>Counted cuts until fire mode starts: the meter fills, and the next counted cut lights it.</summary>
    public int CutsToFire => FillPerCut > 0 ? (int)MathF.Ceiling(1f / FillPerCut - 1e-4f) + 1 : int.MaxValue;

    /// <summary>The stats of a blade template; null when it lacks the blade or its fire meter.</summary>
    public static BladeStats? Of(GameObject? template)
    {
        var blade = template?.GetComponent<Blade>();
        var fire = template?.GetComponent<BladeFire>();
        if (blade is null || fire is null) return null;
        return new BladeStats(
            blade.bladePower,
            MathF.Abs(blade.maxSpeed.Y),
            fire.fire > 0 ? fire.increment / fire.fire : 0f,
            fire.cooldown > 0 ? fire.fire / fire.cooldown : float.PositiveInfinity);
    }

    /// <summary>Whether this blade is at least as good in every stat as <paramref name="other"/>.</summary>
    public bool Covers(BladeStats other) =>
        Power >= other.Power && Speed >= other.Speed && FillPerCut >= other.FillPerCut && FireSeconds >= other.FireSeconds;
}
