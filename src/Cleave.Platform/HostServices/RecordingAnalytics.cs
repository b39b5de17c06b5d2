/*
 * Keeps events in memory and moves them from Buffered to Sent on each send, so both stages can be
 * inspected.
 */
namespace Cleave.Platform.HostServices;

internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> parameters)> Buffered = new();
    public readonly List<(string name, Dictionary<string, object> parameters)> Sent = new();
    public int SendCalls { get; private set; }

    /// <summary>
    /// Copies the dictionary, so entries the caller changes later do not alter the record.
    /// </summary>
    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Buffered.Add((name, new Dictionary<string, object>(parameters)));

    public void ReportEvent(string name) => Buffered.Add((name, new Dictionary<string, object>()));

    public void SendEventsBuffer()
    {
        SendCalls++;
        Sent.AddRange(Buffered);
        Buffered.Clear();
    }
}
