using Cleave.Game.Blades;
// The cutter as it stood before crossings were numbered by edge, kept only as the meshcut benchmark's baseline.
namespace Cleave.Bench.TodayCut;

/// <summary>Takes what <see cref="CapTriangulator"/> makes of a cap: loops to fill from their centre, and triangles.</summary>
internal interface ICapSink
{
    /// <summary>Loop <paramref name="loop"/> is best filled as a fan from its centre.</summary>
    void Fan(int loop);

    /// <summary>A triangle of loop <paramref name="loop"/>, by vertex number, counter-clockwise about the normal.</summary>
    void Triangle(int loop, int a, int b, int c);
}
