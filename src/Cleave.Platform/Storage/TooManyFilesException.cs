namespace Cleave.Platform.Storage;

/// <summary>The process (or the system) has no file descriptor left: nothing more can be opened.</summary>
public sealed class TooManyFilesException : IOException
{
    public TooManyFilesException(string message) : base(message) { }
}
