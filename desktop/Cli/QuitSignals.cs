using System.Runtime.InteropServices;

namespace Zandova.Desktop.Cli;

/// <summary>
/// A logout, <c>systemctl stop</c>, <c>kill</c> or Ctrl+C in the terminal asks the window to quit as Ctrl+Q
/// does (pause steps, final save, exit 0) instead of ending the process where it stands.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile bool _received;

    public QuitSignals()
    {
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still count.
            }
        }
    }

    /// <summary>Whether one of the signals came; the frame loop then ends at its next turn.</summary>
    public bool Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        // Cancelled: the process is not ended for us; the loop ends and the game quits in order.
        context.Cancel = true;
        _received = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
