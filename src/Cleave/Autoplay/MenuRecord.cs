namespace Cleave.Autoplay;

/// <summary>A visit of the main menu: what was alive apart from the level's own objects, and the managed heap.</summary>
public readonly record struct MenuRecord(int LevelsBefore, string Scene, string Tower, int LiveObjects, int LevelObjects, long ManagedBytes);
