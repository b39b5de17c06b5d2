/*
 * An exception told apart by its type, carrying just a message.
 */
namespace Cleave.Autoplay;

public sealed class AutoplayStuckException : Exception
{
    public AutoplayStuckException(string message) : base(message) { }
}
