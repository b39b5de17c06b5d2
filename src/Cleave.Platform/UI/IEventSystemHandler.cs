using System.Numerics;

namespace Cleave.Platform;

internal interface IEventSystemHandler { }
