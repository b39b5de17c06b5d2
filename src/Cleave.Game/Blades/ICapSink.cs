namespace Cleave.Game.Blades;

/// <summary>Takes the triangles <see cref="CapTriangulator"/> makes of a cap.</summary>
internal interface ICapSink
{
    /// <summary>A triangle of loop <paramref name="loop"/>, by vertex number, counter-clockwise about the normal.</summary>
    void Triangle(int loop, int a, int b, int c);
}
