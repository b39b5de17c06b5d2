using Cleave.Platform.Storage;

namespace Cleave.Platform.HostServices;

/// <summary>Services by interface; each boot starts with silent defaults that a back end or a test replaces.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> map = new();

    public ServiceRegistry()
    {
        Set<IHaptics>(new RecordingHaptics());
        Set<IAnalytics>(new RecordingAnalytics());
        Set<ISocialService>(new RecordingSocialService());
        Set(new PreferenceStore());
    }

    public void Set<T>(T service) where T : class => map[typeof(T)] = service;
    public T Get<T>() where T : class => (T)map[typeof(T)];
    public T? TryGet<T>() where T : class => map.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>, made and registered on first use (per-engine state of a static facade).</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (TryGet<T>() is { } s) return s;
        s = new T();
        Set(s);
        return s;
    }
}
