using System.Runtime.InteropServices;
using Cleave.Platform.Core;

namespace Cleave;

/// <summary>
/// While a run records a replay, SIGTERM and Ctrl-C (SIGINT) end it the way closing the window does: the run
/// stops at the next frame and the replay is written. A second signal ends the process at once.
/// </summary>
static class StopSignal
{
    static volatile bool requested;
    static readonly List<PosixSignalRegistration> registrations = new();

    public static bool Requested => requested;

    public static void Install()
    {
        lock (registrations)
        {
            if (registrations.Count > 0) return;
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            {
                try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
                catch (PlatformNotSupportedException) { }
            }
        }
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (requested) return; // the second one: the default, which ends the process
        requested = true;
        context.Cancel = true;
        if (Engine.HasCurrent) Engine.Current.Input.RequestQuit();
    }
}
