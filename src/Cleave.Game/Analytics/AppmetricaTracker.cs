using Cleave.Platform.Core;
using Cleave.Platform.HostServices;

namespace Cleave.Game.Analytics;

/// <summary>The game's sender over the platform's analytics service; while none exists, no event is sent.</summary>
internal class AppmetricaTracker : Component
{
    public static IAnalytics? metrica;
    public static AppmetricaTracker? current;

    protected override void Awake() => current = this;

    protected override void Start() => metrica = Services.Analytics;

    public void SendToAppmetrica(string eventValue, Dictionary<string, object> eventParameters, bool immediatly)
    {
        // An event sent before the first frame has no service to go to yet.
        if (metrica is null) return;
        metrica.ReportEvent(eventValue, eventParameters);
        if (immediatly) metrica.SendEventsBuffer();
    }

    public void SendToAppmetrica(string eventValue, bool immediatly)
    {
        if (metrica is null) return;
        metrica.ReportEvent(eventValue);
        if (immediatly) metrica.SendEventsBuffer();
    }
}
