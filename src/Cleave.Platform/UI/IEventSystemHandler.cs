using System.Numerics;

namespace Cleave.Platform.UI;

internal interface IEventSystemHandler { }
