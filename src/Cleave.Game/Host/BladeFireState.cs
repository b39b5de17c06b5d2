namespace Cleave.Game.Host;

/// <summary>Fire mode's meter: lit, its charge, what a second and a steel face take from it, and the full charge.</summary>
public readonly record struct BladeFireState(bool Lit, float Value, float Cooldown, float SteelCost, float Fire);
