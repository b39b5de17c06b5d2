/*
 * Sorts a mesh's triangles by the side of a world plane they lie on, splits those that cross it,
 * and builds one new object per half. SliceMesh does the walk and collects a segment for each
 * split triangle; if asked to cap, it groups the segments into rings and TriangulatePolygon fills
 * each ring in both halves. BuildSlice then clones the object for each half, and the source is
 * destroyed last. The halves and segments live in static lists renewed at each slice, so two
 * slices must not overlap. PrepareCapProjection has to run before the caps, as their texture
 * coordinates depend on it.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.MeshTools;

/// <summary>
/// Cuts one object's mesh by a world plane into two new objects, optionally capping the cut. Stands beside the
/// game's own cutter; main thread only, not re-entrant.
/// </summary>
internal static class MeshSlicer
{
    /// <summary>Camera whose projection gives the caps their texture coordinates; the caller must set it.</summary>
    [ResetAtBoot] public static GameObject? uvCamera;

    /// <summary>
    /// Corner numbers for the three triangles a split makes: 0 is the corner alone on its side, 1
    /// and 2 the others, 3 and 4 the cuts on edges 0-1 and 0-2. The first three entries are the
    /// lone corner's triangle, the other six the quad left over. The second table holds the same
    /// triangles wound the other way.
    /// </summary>
    public static readonly int[] vertOrderCW = { 0, 3, 4, 1, 2, 4, 4, 3, 1 };
    public static readonly int[] vertOrderCCW = { 4, 3, 0, 4, 2, 1, 1, 3, 4 };

    /// <summary>
    /// slice1 takes the side the plane's normal points to, slice2 the other. Within a half,
    /// vertices and texture coordinates are parallel lists.
    /// </summary>
    public static List<Vector3> slice1Verts = new(), slice2Verts = new();
    public static List<int> slice1Tris = new(), slice2Tris = new();
    public static List<Vector2> slice1UVs = new(), slice2UVs = new();
    public static List<Line> lineLoop = new();

    // Set per slice: the cap projection, or none when the camera is missing (reported once per slice).
    [ResetAtBoot] static Matrix4x4? capProjection;
    /// <summary>
    /// The view direction comes from the main camera, while the projection comes from uvCamera.
    /// </summary>
    [ResetAtBoot] static Vector3 capViewForward;
    [ResetAtBoot] static bool capCameraReported;

    /// <summary>
    /// Leaves the object in place when nothing is cut or when a corner lies exactly on the plane;
    /// otherwise the object is replaced by its halves.
    /// </summary>
    public static void SliceMesh(GameObject obj, CustomPlane plane, bool isConvex)
    {
        var tr = obj.transform;
        var mesh = obj.GetComponent<MeshFilter>()?.sharedMesh;
        var verts = mesh?.vertices ?? Array.Empty<Vector3>();
        var tris = mesh?.triangles ?? Array.Empty<int>();
        var uvs = mesh?.uv ?? Array.Empty<Vector2>();
        // Padded with zeros so that a mesh with few or no texture coordinates can still be indexed
        // by vertex.
        if (uvs.Length < verts.Length) Array.Resize(ref uvs, verts.Length);
        slice1Verts = new(); slice2Verts = new();
        slice1Tris = new(); slice2Tris = new();
        slice1UVs = new(); slice2UVs = new();
        lineLoop = new();

        Span<Vector3> p = stackalloc Vector3[5];
        Span<Vector3> w = stackalloc Vector3[3];
        Span<Vector2> u = stackalloc Vector2[5];
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var wa = tr.TransformPoint(verts[a]);
            var wb = tr.TransformPoint(verts[b]);
            var wc = tr.TransformPoint(verts[c]);
            float s1 = plane.GetSide(wa), s2 = plane.GetSide(wb), s3 = plane.GetSide(wc);
            if (s1 > 0 && s2 > 0 && s3 > 0)
            {
                Append(slice1Verts, slice1Tris, slice1UVs, verts[a], uvs[a]);
                Append(slice1Verts, slice1Tris, slice1UVs, verts[b], uvs[b]);
                Append(slice1Verts, slice1Tris, slice1UVs, verts[c], uvs[c]);
                continue;
            }
            if (s1 < 0 && s2 < 0 && s3 < 0)
            {
                Append(slice2Verts, slice2Tris, slice2UVs, verts[a], uvs[a]);
                Append(slice2Verts, slice2Tris, slice2UVs, verts[b], uvs[b]);
                Append(slice2Verts, slice2Tris, slice2UVs, verts[c], uvs[c]);
                continue;
            }
            // The split below needs one corner strictly alone on its side. A corner at exactly 0
            // ends the whole slice before anything is built or destroyed.
            if (s1 == 0 || s2 == 0 || s3 == 0)
            {
                Debug.Log("Point-Plane Intersection");
                return;
            }

            int[] order;
            int i0, i1, i2;
            // Finds the lone corner from the signs: sides 2, -1, 3 give s1 * s2 = -2 and s1 * s3 =
            // 6, so b is alone. Putting b first swaps two corners and flips the winding, which the
            // reversed table undoes; putting c first is a rotation and keeps it.
            if (s1 * s2 <= 0 && s1 * s3 <= 0) { (i0, i1, i2) = (a, b, c); order = vertOrderCW; w[0] = wa; w[1] = wb; w[2] = wc; }
            else if (s1 * s2 <= 0 && s1 * s3 > 0) { (i0, i1, i2) = (b, a, c); order = vertOrderCCW; w[0] = wb; w[1] = wa; w[2] = wc; }
            else { (i0, i1, i2) = (c, a, b); order = vertOrderCW; w[0] = wc; w[1] = wa; w[2] = wb; }
            p[0] = verts[i0]; p[1] = verts[i1]; p[2] = verts[i2];
            u[0] = uvs[i0]; u[1] = uvs[i1]; u[2] = uvs[i2];

            // The plane is in world space, so the cuts are found there and brought back to local
            // space for the mesh.
            var c3 = plane.VectorPlanePOI(w[0], Vec3.Normalized(w[1] - w[0]));
            var c4 = plane.VectorPlanePOI(w[0], Vec3.Normalized(w[2] - w[0]));
            p[3] = tr.InverseTransformPoint(c3);
            p[4] = tr.InverseTransformPoint(c4);
            lineLoop.Add(new Line(p[3], p[4], c3, c4));
            // Blends the texture coordinates by how far along the edge the cut lies: 0.3 of an
            // edge 1.2 long gives a quarter. The clamp stops rounding from going past an end.
            u[3] = u[0] + Mathf.Clamp01(Vector3.Distance(p[0], p[3]) / Vector3.Distance(p[0], p[1])) * (u[1] - u[0]);
            u[4] = u[0] + Mathf.Clamp01(Vector3.Distance(p[0], p[4]) / Vector3.Distance(p[0], p[2])) * (u[2] - u[0]);

            // The lone corner's triangle goes to its own half and the quad's two triangles to the
            // other.
            var loneOnSecond = plane.GetSide(w[0]) <= 0;
            for (var k = 0; k < 9; k++)
            {
                var toSecond = k < 3 ? loneOnSecond : !loneOnSecond;
                var e = order[k];
                if (toSecond) Append(slice2Verts, slice2Tris, slice2UVs, p[e], u[e]);
                else Append(slice1Verts, slice1Tris, slice1UVs, p[e], u[e]);
            }
        }

        // No segment means no triangle crossed the plane, so the object stays whole. A missing
        // mesh ends here too.
        if (lineLoop.Count == 0) return;

        if (isConvex)
        {
            PrepareCapProjection();
            // One mesh can give several separate rings. The loop counts on the Polygon constructor
            // to take segments out of lineLoop; if it took none, this would not end.
            while (lineLoop.Count > 0)
            {
                var polygon = new Polygon(lineLoop, plane.normal);
                TriangulatePolygon(polygon.edges, polygon.isClockWise ? plane.normal : -plane.normal, polygon.isClockWise);
            }
        }

        // Both halves are cloned from obj, so it must outlive these calls. A half without vertices
        // makes no object.
        if (slice1Verts.Count > 0) BuildSlice(obj, tr, slice1Verts.ToArray(), slice1Tris.ToArray(), slice1UVs.ToArray());
        if (slice2Verts.Count > 0) BuildSlice(obj, tr, slice2Verts.ToArray(), slice2Tris.ToArray(), slice2UVs.ToArray());
        EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Each corner gets a vertex of its own, even where triangles meet, so its index is simply the
    /// last position.
    /// </summary>
    static void Append(List<Vector3> verts, List<int> tris, List<Vector2> uvs, Vector3 v, Vector2 uv)
    {
        verts.Add(v);
        tris.Add(verts.Count - 1);
        uvs.Add(uv);
    }

    /// <summary>
    /// Fills one ring, clipping a triangle at each convex corner per round until the ring is a triangle. Rounds
    /// run in a loop, so a long ring that shrinks slowly cannot exhaust the stack.
    /// </summary>
    internal static void TriangulatePolygon(List<Line> currentRing, Vector3 normal, bool isCW)
    {
        var ring = currentRing;
        while (true)
        {
            var count = ring.Count;
            if (count <= 1) return;
            // Two or three edges make one triangle from the first two; the third edge is its
            // closing side. The opposite winding flags make the two caps face away from each
            // other.
            if (count <= 3)
            {
                AddTriangle(ring, slice1Verts, slice1Tris, slice1UVs, isCW, 0, normal);
                AddTriangle(ring, slice2Verts, slice2Tris, slice2UVs, !isCW, 0, normal);
                return;
            }
            var next = new List<Line>(count);
            var i = 0;
            while (i < count)
            {
                // The last edge has no following edge in this round, so it is carried over.
                if (i == count - 1) { next.Add(ring[i]); i++; continue; }
                var c = Vec3.Normalized(Vector3.Cross(ring[i].worldDir, ring[i + 1].worldDir));
                // A negative product means the corner bends inward, and a triangle there would lie
                // outside the ring. Exactly 0 is clipped like a convex corner.
                if (Vector3.Dot(c, normal) < 0) { next.Add(ring[i]); i++; continue; }
                AddTriangle(ring, slice1Verts, slice1Tris, slice1UVs, isCW, i, normal);
                AddTriangle(ring, slice2Verts, slice2Tris, slice2UVs, !isCW, i, normal);
                // The clipped corner's two edges become the one edge that closes its triangle. A
                // convex ring of six loses three corners in the first round, and the remaining
                // three edges make the fourth triangle.
                next.Add(new Line(ring[i].localPoint1, ring[i + 1].localPoint2, ring[i].worldPoint1, ring[i + 1].worldPoint2));
                i += 2;
            }
            // A round that clipped nothing would repeat forever, so the rest of the ring is left
            // unfilled.
            if (next.Count == count)
            {
                Debug.Log("Endless Recursion " + count);
                return;
            }
            ring = next;
        }
    }

    /// <summary>
    /// Spans the edge at index and the one after it, so index + 1 must exist. The corners are the
    /// first edge's start, the shared corner and the second edge's end, taken backwards for
    /// isClockWise.
    /// </summary>
    internal static void AddTriangle(List<Line> lineList, List<Vector3> vertList, List<int> triList, List<Vector2> uvList,
        bool isClockWise, int index, Vector3 normal)
    {
        if (lineList.Count < 2) throw new ArgumentException("lineList must have at least 2 elements.");
        var a = lineList[index];
        var b = lineList[index + 1];
        Span<Vector3> local = stackalloc Vector3[3];
        Span<Vector3> world = stackalloc Vector3[3];
        if (isClockWise)
        {
            local[0] = b.localPoint2; local[1] = a.localPoint2; local[2] = a.localPoint1;
            world[0] = b.worldPoint2; world[1] = a.worldPoint2; world[2] = a.worldPoint1;
        }
        else
        {
            local[0] = a.localPoint1; local[1] = a.localPoint2; local[2] = b.localPoint2;
            world[0] = a.worldPoint1; world[1] = a.worldPoint2; world[2] = b.worldPoint2;
        }
        for (var k = 0; k < 3; k++)
        {
            vertList.Add(local[k]);
            triList.Add(vertList.Count - 1);
            // The vertex is stored in local space, but its texture coordinate is worked out from
            // the world point.
            uvList.Add(InnerUVCoord(world[k], normal));
        }
    }

    /// <summary>Looks up the cap camera once per slice. Without it the caps get (0, 0) and one message.</summary>
    static void PrepareCapProjection()
    {
        capCameraReported = false;
        capProjection = null;
        var cam = uvCamera.IsAlive() ? uvCamera!.GetComponent<Camera>() : null;
        var main = Camera.main;
        if (cam is null || main is null)
        {
            Debug.Log("uvCamera is not set");
            // Marked as reported so that the lookups for each cap vertex stay quiet.
            capCameraReported = true;
            return;
        }
        // Row-vector matrices: clip = v * view * projection, the same as projection x view on a column vector.
        capProjection = PortableMath.Multiply(cam.worldToCameraMatrix, cam.projectionMatrix);
        capViewForward = main.transform.forward;
    }

    static Vector2 InnerUVCoord(Vector3 vertex, Vector3 normal)
    {
        if (capProjection is not { } m)
        {
            if (!capCameraReported) { Debug.Log("uvCamera is not set"); capCameraReported = true; }
            return Vector2.Zero;
        }
        // Turns the cap to face against the main camera's forward direction before projecting, so
        // a tilted cut is mapped as if seen head-on.
        var r = Quat.FromToRotation(normal, -capViewForward);
        var v = PortableMath.Transform(vertex, r);
        // With w at 0 the matrices' translation has no effect, and X and Y are used without a
        // perspective divide.
        var q = PortableMath.Transform(new Vector4(v, 0f), m);
        return new Vector2(q.X, q.Y);
    }

    static void BuildSlice(GameObject obj, Transform objTransform, Vector3[] vertices, int[] triangles, Vector2[] uv)
    {
        var mesh = new Mesh();
        // Set before the triangles, because 16-bit indices cannot address this many vertices.
        if (vertices.Length > 65535) mesh.indexFormat = IndexFormat.UInt32;
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.uv = uv;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        // Cloning keeps the object's other components; the mesh and collider are then replaced to
        // fit the half.
        var copy = EngineObject.Instantiate(obj, objTransform.position, objTransform.rotation);
        copy.name = obj.name;
        var filter = copy.GetComponent<MeshFilter>() ?? copy.AddComponent<MeshFilter>();
        filter.mesh = mesh;
        var old = copy.GetComponent<Collider>();
        if (old is not null) EngineObject.Destroy(old);
        var collider = copy.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        collider.convex = true;
        // Taken from the source object, since the copy's own old collider has just been handed to
        // Destroy.
        collider.sharedMaterial = obj.GetComponent<Collider>()?.sharedMaterial;

        var body = copy.GetComponent<Rigidbody>();
        var source = obj.GetComponent<Rigidbody>();
        // Lets the half move on at the source's speed; it needs a body on both.
        if (body is not null && source is not null) body.velocity = source.velocity;
    }
}
