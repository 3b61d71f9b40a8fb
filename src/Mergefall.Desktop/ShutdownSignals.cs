using System.Runtime.InteropServices;

namespace Mergefall.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (shutdown, Ctrl+C, logout) are turned into a close request, so the
/// game pauses and saves as when its window is closed instead of dying mid-game. A second signal
/// while the close is under way is ignored too: the save must finish.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    private ShutdownSignals() { }

    public static ShutdownSignals Register(Action<string> requestClose)
    {
        var signals = new ShutdownSignals();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    requestClose($"{name} received");
                }));
            }
            catch (PlatformNotSupportedException) { } // not every system has every signal
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
