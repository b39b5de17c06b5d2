/*
 * Reports a refused resource path or a missing resource by message.
 */
namespace Cleave.Platform.Content;

public sealed class ResourceException : Exception
{
    public ResourceException(string message) : base(message) { }
}
