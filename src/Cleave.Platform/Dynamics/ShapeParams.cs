using System.Numerics;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Dynamics;

/// <summary>What a collider's shape is built from, compared each step to spot edits.</summary>
internal readonly record struct ShapeParams(Vector4 A, Vector4 B, Mesh? Mesh);
