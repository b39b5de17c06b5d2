namespace Cleave.Platform.Storage;

/// <summary>What is at a path is not a regular file of a sane size.</summary>
internal sealed class OddFileException : IOException
{
    public OddFileException(string message) : base(message) { }
}
