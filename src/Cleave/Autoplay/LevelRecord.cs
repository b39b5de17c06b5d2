using System.Diagnostics;
using Cleave.Game;
using Cleave.Platform;

namespace Cleave;

/// <summary>One ended level as the autoplayer saw it.</summary>
public readonly record struct LevelRecord(bool Won, int Cuts, string Scene, int FireModes = 0, string Blade = "");
