using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.MeshTools;

/// <summary>Authoring aid: lists the distinct vertex positions of the object's mesh with a direction for each,
/// and marks them for the debug view.</summary>
internal sealed class MeshVertexGenerator : Component
{
    public Vector3[]? vertex;
    public Vector3[]? normals;
    public MeshFilter? mesh;
    public int vertexCount;
    public Vector3 gizmoPointSize = new(0.01f, 0.01f, 0.01f);

    public void GenerateVertex()
    {
        vertex = null;
        normals = null;
        mesh = GetComponent<MeshFilter>();
        var source = mesh is null ? null : mesh.sharedMesh;
        var positions = source is null ? ReadOnlySpan<Vector3>.Empty : source.VertexSpan;
        var seen = new HashSet<Vector3>();
        var distinct = new List<Vector3>();
        foreach (var v in positions)
            if (seen.Add(v)) distinct.Add(v);
        vertex = distinct.ToArray();

        var p = transform.position;
        normals = new Vector3[vertex.Length];
        for (var j = 0; j < vertex.Length; j++)
        {
            var towards = p - vertex[j];
            normals[j] = towards == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(towards);
        }
        vertexCount = vertex.Length;
        OnDrawGizmos();
    }

    /// <summary>Marks every listed position (taken as a world position) for the debug view, which draws red boxes
    /// of <see cref="gizmoPointSize"/>.</summary>
    public void OnDrawGizmos()
    {
        DebugMarkers.Remove(this); // the markers show the current list, not every list made so far
        if (vertex is null) return;
        foreach (var v in vertex) DebugMarkers.Add(v, gizmoPointSize, this);
    }

    protected override void OnDestroy()
    {
        DebugMarkers.Remove(this);
        vertex = null;
        normals = null;
        mesh = null;
    }
}
