using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>A list of authored calls invoked in order (screen switches, button actions).</summary>
[DataRecord]
public sealed class AuthoredEvent
{
    public List<AuthoredCall> calls = new();

    /// <summary>Handlers added in code run after the authored calls.</summary>
    public Action? listeners;

    public void AddListener(Action a) => listeners += a;

    public void Invoke()
    {
        foreach (var call in calls) call.Invoke();
        listeners?.Invoke();
    }
}
