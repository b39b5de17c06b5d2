using System.Numerics;

namespace Cleave.Platform;

public class BaseEventData
{
}
