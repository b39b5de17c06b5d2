using Cleave.Game.Blades;
using Cleave.Platform.Core;

namespace Cleave.Game.Progress;

/// <summary>A level's three stars: won, won without meeting steel, and fire mode reached on the way.</summary>
internal static class LevelStars
{
    public const int Win = 1, NoSteel = 2, Fire = 4, All = 7;
    /// <summary>Levels past this keep no stars, so a wild counter cannot grow the stored list without end.</summary>
    public const int MaxLevel = 100_000;

    /// <summary>The stars of the run just ended, with the level they belong to, for the result screen.</summary>
    [ResetAtBoot] public static int lastEarned;
    [ResetAtBoot] public static int lastLevel;

    /// <summary>What a run earned; nothing for a lost one.</summary>
    public static int Of(bool won, Blade? blade)
    {
        if (!won) return 0;
        var stars = Win;
        if (blade.IsAlive())
        {
            if (blade!.steelHits == 0) stars |= NoSteel;
            if (blade.bladeFire is { reached: true }) stars |= Fire;
        }
        return stars;
    }

    public static int Count(int stars) => (stars & Win) + ((stars & NoSteel) >> 1) + ((stars & Fire) >> 2);

    /// <summary>Keeps a completed level's stars: called as the level ends, once the position has moved on.</summary>
    public static void Record(int level, Blade? blade)
    {
        lastLevel = level;
        lastEarned = Of(true, blade);
        if (Storage.current.IsAlive()) Storage.current!.AddStars(level, lastEarned);
    }
}
