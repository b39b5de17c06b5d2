namespace Cleave.Platform.HostServices;

/// <summary>The social SDK: initialised once at start; activation reported. Nothing leaves the machine here.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Init();
    void ActivateApp();
}
