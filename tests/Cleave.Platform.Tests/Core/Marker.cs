namespace Cleave.Platform.Tests;

public sealed class Marker : Component { }
