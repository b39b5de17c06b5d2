/*
 * Takes events as they happen and hands them on later in one call.
 */
namespace Cleave.Platform.HostServices;

/// <summary>Event reporting with buffered sending.</summary>
public interface IAnalytics
{
    void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void ReportEvent(string name);
    void SendEventsBuffer();
}
