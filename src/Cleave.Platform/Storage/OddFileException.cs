namespace Cleave.Platform.Storage;

/// <summary>What is at a path is not a regular file of a sane size.</summary>
public sealed class OddFileException : IOException
{
    public OddFileException(string message) : base(message) { }
}
