/*
 * Identifies a scene by name and list index, compared by value.
 */
namespace Cleave.Platform.Core;

public readonly record struct Scene(string name, int buildIndex)
{
}
