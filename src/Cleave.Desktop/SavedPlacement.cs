namespace Cleave.Desktop;

/// <summary>Where the window was last time, as the preferences keep it; null sides when never saved.</summary>
public readonly record struct SavedPlacement(int? Width, int? Height, int? X, int? Y);
