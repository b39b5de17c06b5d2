/*
 * Counts calls in memory; repeated Init calls keep raising InitCalls while IsInitialized stays
 * true.
 */
namespace Cleave.Platform.HostServices;

internal sealed class RecordingSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }
    public int InitCalls { get; private set; }
    public int Activations { get; private set; }
    public void Init() { InitCalls++; IsInitialized = true; }
    public void ActivateApp() => Activations++;
}
