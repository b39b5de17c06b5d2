/*
 * Chains loose cut segments into one ring and votes on its turning direction about a normal. The
 * constructor seeds the chain, extends it, then judges the finished order. Used segments leave the
 * caller's list, so constructing again from that list starts the next ring.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Platform.Mathx;

namespace Cleave.Game.MeshTools;

/// <summary>A closed ring of cut segments, chained end to start.</summary>
internal struct Polygon
{
    public List<Line> edges;
    public bool isClockWise;
    public List<Line> orderedList;

    public Polygon(List<Line> lineList, Vector3 normal)
    {
        // Needs at least one segment; an empty list throws here.
        orderedList = new List<Line> { lineList[0] };
        // Both fields share one list, so segments chained later appear in either.
        edges = orderedList;
        lineList.RemoveAt(0);
        isClockWise = false;
        OrderLineList(lineList);
        isClockWise = IsClockWise(normal);
    }

    /// <summary>Takes from <paramref name="lineList"/> the segments that continue the chain, each time from the
    /// list's start again; what is left forms further rings.</summary>
    public List<Line> OrderLineList(List<Line> lineList)
    {
        var taken = true;
        while (taken)
        {
            taken = false;
            for (var i = 0; i < lineList.Count; i++)
            {
                var end = orderedList[^1].localPoint2;
                var entry = lineList[i];
                // A segment met at its far end goes in reversed, keeping the last localPoint2 the
                // open end.
                if (CutPlane.SamePoint(end, entry.localPoint1)) orderedList.Add(entry);
                else if (CutPlane.SamePoint(end, entry.localPoint2)) orderedList.Add(entry.Reversed);
                else continue;
                lineList.Remove(entry);
                taken = true;
                break;
            }
        }
        return orderedList;
    }

    public bool IsClockWise(Vector3 normal)
    {
        int yes = 0, no = 0;
        for (var i = 0; i + 1 < orderedList.Count; i++)
        {
            var c = Vec3.Normalized(Vector3.Cross(orderedList[i].worldDir, orderedList[i + 1].worldDir));
            var s = Vector3.Dot(c, normal);
            if (s > 0) yes++;
            else if (s < 0) no++;
        }
        // Four segments cast at most three votes, as the last-to-first corner is not compared; a
        // tie, even 0 to 0, gives true.
        return yes >= no;
    }
}
