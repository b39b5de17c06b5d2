namespace Cleave.Autoplay;

/// <summary>What the built-in player is doing.</summary>
public enum AutoPhase { Waiting, Menu, Shop, Playing, Ending, Result, Done }
