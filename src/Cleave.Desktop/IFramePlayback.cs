namespace Cleave.Desktop;

/// <summary>Frames that come from a recording instead of the player.</summary>
public interface IFramePlayback
{
    /// <summary>Feeds the coming frame's input into the engine and returns its frame time; null when nothing is left. <paramref name="skip"/>: the viewer asked to go to the end.</summary>
    float? NextFrame(bool skip);
    /// <summary>A line about the replay for the corner of the window.</summary>
    string Caption { get; }
}
