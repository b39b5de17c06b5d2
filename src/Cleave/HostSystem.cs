namespace Cleave;

/// <summary>The desktop system the game runs on, for what each keeps in its own place (the saves, the start log).</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}
