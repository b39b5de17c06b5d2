using System.Globalization;
using System.Text;
using Cleave.Desktop;

namespace Cleave;

public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
