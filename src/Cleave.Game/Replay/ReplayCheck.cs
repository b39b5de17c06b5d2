namespace Cleave.Game.Replay;

/// <summary>The state of the game checked at one frame: a hash of the blade and pieces and the figures beside it.</summary>
public readonly record struct ReplayCheck(int Frame, ulong Hash);
