namespace Cleave.Game.Screens;

/// <summary>Set by a window that records the run: the result screen's REPLAY button asks it to show the last level again.</summary>
public interface ILevelReplay
{
    void PlayLastLevel();
}
