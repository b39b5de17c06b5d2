namespace Cleave.Platform;

public readonly record struct Scene(string name, int buildIndex)
{
}
