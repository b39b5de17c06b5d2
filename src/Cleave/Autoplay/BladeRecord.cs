namespace Cleave.Autoplay;

/// <summary>What one blade met over a run: the levels it played, how often its fire mode started, steel it survived and broke on.</summary>
public sealed class BladeRecord
{
    public int Levels { get; set; }
    public int FireModes { get; set; }
    public int SteelHits { get; set; }
    public int SteelBreaks { get; set; }
}
