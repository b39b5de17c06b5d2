namespace Cleave.Platform.Dynamics;

/// <summary>A Jitter shape that knows its collider, so filters on worker threads need no lookups.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}
