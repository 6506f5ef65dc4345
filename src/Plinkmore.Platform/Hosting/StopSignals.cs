using System.Runtime.InteropServices;

namespace Plinkmore.Platform.Hosting;

/// <summary>
/// The system asking the game to end: SIGTERM (a shutdown, a logout, <c>kill</c>) or SIGINT (Ctrl+C in
/// the terminal it was started from). The first request is served the way closing the window is, so
/// the host ends its frames and the save is written; a second one while the first is being served
/// ends the process at once, for a game that no longer answers.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    volatile bool _requested;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or UnauthorizedAccessException)
            {
                // Where signals cannot be caught the system's own handling stays.
            }
        }
    }

    /// <summary>A stop was asked for; read from the frame loop.</summary>
    public bool Requested => _requested;

    void OnSignal(PosixSignalContext context)
    {
        if (_requested) return; // the second one: the system's default, the process ends
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
