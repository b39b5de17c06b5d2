namespace Cleave.Bench;

/// <summary>One measurement that prints its own figures.</summary>
public interface IBench
{
    string Name { get; }
    void Run();
}
