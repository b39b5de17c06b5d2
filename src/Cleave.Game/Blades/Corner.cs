using System.Numerics;

namespace Cleave.Game.Blades;

/// <summary>One triangle corner with its attributes.</summary>
internal readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, Vector4 Tangent);
