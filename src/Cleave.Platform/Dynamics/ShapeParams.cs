using System.Numerics;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Dynamics;

// The physics surface the game sees. Bodies and colliders join the PhysicsWorld (Jitter2) when they are enabled
// on an active object and leave it at once when disabled or destroyed; without a world they only hold their values.

/// <summary>What a collider's shape is built from, compared each step to spot edits.</summary>
internal readonly record struct ShapeParams(Vector4 A, Vector4 B, Mesh? Mesh);
