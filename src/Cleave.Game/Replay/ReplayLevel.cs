namespace Cleave.Game.Replay;

/// <summary>One ended level: when it began and ended, its state hash and the figures a player sees.</summary>
public readonly record struct ReplayLevel(int StartFrame, int EndFrame, bool Won, ulong Hash, int Cuts, int Pieces, int Score, int Money, int Level, int Best);
