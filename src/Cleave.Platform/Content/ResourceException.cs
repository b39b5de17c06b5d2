namespace Cleave.Platform;

public sealed class ResourceException : Exception
{
    public ResourceException(string message) : base(message) { }
}
