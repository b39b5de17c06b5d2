using Jitter2.LinearMath;

namespace Cleave.Platform.Dynamics;

/// <summary>Mass, centre of mass and inertia about that centre, at unit density.</summary>
internal readonly record struct MassProps(float Mass, JVector Center, JSymmetricMatrix Inertia);
