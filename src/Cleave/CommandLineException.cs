/*
 * Carries the message for a bad option value, thrown out of CommandLineOption.Apply.
 */
namespace Cleave;

public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
