/*
 * Keeps a tree of poses in which only the local position, rotation and scale are stored. World
 * values are worked out on each read by walking up the parents, and the world setters convert back
 * to local ones, so moving a parent carries its children along without touching them. Pose setters
 * bump Version, which BodyEntry compares to notice moves; a parent's move leaves the child's
 * Version alone. SetParent keeps the parent link and the parent's child list in step, so links
 * should change through it.
 */
using System.Numerics;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Core;

/// <summary>Position, rotation and scale relative to the parent. Axes: x right, y up, z forward.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Writing these three fields directly skips the Version bump, so such code must bump it
    /// itself, as CopyPoseFrom does.
    /// </summary>
    internal Vector3 localPos;
    internal Quaternion localRot = Quaternion.Identity;
    internal Vector3 localScl = Vector3.One;
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();

    /// <summary>Bumped whenever this transform's own local pose changes (physics uses it to spot game-code moves).</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    public Vector3 localPosition { get => localPos; set { localPos = value; Version++; } }
    public Quaternion localRotation { get => localRot; set { localRot = Quat.Normalize(value); Version++; } }
    public Vector3 localScale { get => localScl; set { localScl = value; Version++; } }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(localRot);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get => parentTransform is null ? localPos : parentTransform.TransformPoint(localPos);
        // With an unturned, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores the local
        // position (2, 0, 0).
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRot : PortableMath.Multiply(parentTransform.rotation, localRot);
        // World rotation is parent times local, so the parent's inverse must be multiplied on the
        // left to get the local part back.
        set => localRotation = parentTransform is null ? value : PortableMath.Multiply(PortableMath.Inverse(parentTransform.rotation), value);
    }

    /// <summary>World Euler angles in degrees, each in [0, 360); y is the yaw about world up.</summary>
    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotations, so it is only approximate under a
    /// turned parent with uneven scale.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    /// <summary>
    /// Setting an axis replaces the whole rotation; the previous turn about that axis is not kept.
    /// </summary>
    public Vector3 right { get => PortableMath.Rotate(Vector3.UnitX, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => PortableMath.Rotate(Vector3.UnitY, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitY, value); }
    public Vector3 forward { get => PortableMath.Rotate(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value, Vector3.UnitY); }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix => PortableMath.Multiply(PortableMath.Multiply(Matrix4x4.CreateScale(localScl), Matrix4x4.CreateFromQuaternion(localRot)), Matrix4x4.CreateTranslation(localPos));

    /// <summary>Row-vector convention (System.Numerics): world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix => parentTransform is null ? LocalMatrix : PortableMath.Multiply(LocalMatrix, parentTransform.localToWorldMatrix);

    /// <summary>
    /// When the inversion fails, as a zero scale can cause, the identity makes
    /// InverseTransformPoint return its input.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => PortableMath.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => PortableMath.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => PortableMath.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so scale and position have no effect and length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => PortableMath.Rotate(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => PortableMath.Rotate(d, PortableMath.Inverse(rotation));
    /// <summary>Like a direction, but scaled (for offsets).</summary>
    public Vector3 TransformVector(Vector3 v) => PortableMath.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => PortableMath.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// Bumps Version twice, so a caller tracking its own writes must read Version afterwards, as
    /// BodyEntry.WriteBack does.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Walking up from the new parent catches both this transform and its descendants, either
        // of which would close a loop and make the parent walks endless.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        // World values must be read before the links change, since their getters follow
        // parentTransform.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scaled by 2 becomes a local scale of 3.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when the local pose is kept, because the new parent can still change the
        // world pose.
        Version++;
        // New ancestors can change whether the object is active in the hierarchy.
        if (gameObject.isLive) Engine.Current.Lifecycle.RefreshActivation(gameObject);
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out, so the world scale is kept as the local
    /// one.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// In Self space the offset is turned but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 d, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(d) : d;

    /// <summary>Turns about an axis by degrees; in Self space the axis is the object's own.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) localRotation = PortableMath.Multiply(localRot, q);
        else rotation = PortableMath.Multiply(q, rotation);
    }

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (space == Space.Self) localRotation = PortableMath.Multiply(localRot, q);
        else rotation = PortableMath.Multiply(q, rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays as it was.
        if (d.LengthSquared() > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }

    /// <summary>A direct child by name, or a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child of that name wins and there is no going back: if two children are
            // called "a" and only the second has a "b", "a/b" gives null.
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Copies the local pose only, leaving the parent and children alone, with a single Version
    /// bump.
    /// </summary>
    internal void CopyPoseFrom(Transform src)
    {
        localPos = src.localPos;
        localRot = src.localRot;
        localScl = src.localScl;
        Version++;
    }
}
