namespace Cleave.Autoplay;

/// <summary>One ended level as the autoplayer saw it.</summary>
public readonly record struct LevelRecord(bool Won, int Cuts, string Scene, int FireModes = 0, string Blade = "", int Level = 0, string Tower = "", int SteelHits = 0, double Seconds = 0, int Dodges = 0, int Misses = 0);
