namespace Cleave.Platform.HostServices;

/// <summary>The desktop stand-in for the social SDK: it records that it was started, nothing is sent.</summary>
public sealed class LocalSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }
    public void Init() => IsInitialized = true;
    public void ActivateApp() { }
}
