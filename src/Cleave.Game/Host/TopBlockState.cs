namespace Cleave.Game.Host;

/// <summary>The block the blade meets next: which one (a new number for every block), its top's height and its yaw.</summary>
public readonly record struct TopBlockState(int Number, float Top, float Yaw);
