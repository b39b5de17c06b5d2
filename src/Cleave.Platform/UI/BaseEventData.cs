using System.Numerics;

namespace Cleave.Platform.UI;

public class BaseEventData
{
}
