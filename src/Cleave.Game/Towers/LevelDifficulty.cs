namespace Cleave.Game.Towers;

/// <summary>How hard a generated level is: its blocks, how many show steel, and how fast it turns.</summary>
internal readonly record struct LevelDifficulty(int Blocks, int Steel, float Speed)
{
    /// <summary>One figure to chart: each block counts one, each steel block three more, each 3 deg/s past 30 one.</summary>
    public float Figure => Blocks + 3f * Steel + MathF.Max(0f, Speed - 30f) / 3f;
}
