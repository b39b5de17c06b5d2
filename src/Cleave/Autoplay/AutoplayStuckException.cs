using Cleave.Game;
using Cleave.Platform;

namespace Cleave;

public sealed class AutoplayStuckException : Exception
{
    public AutoplayStuckException(string message) : base(message) { }
}
