using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the game to stop: the loop ends at its next frame and the game shuts down
/// as when the window closes, preferences written. The signal's default action (killing the process on the
/// spot) is held back, and so is any other part of the process, such as an embedded server's host, that
/// would take the signal for itself and leave the game running.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;
    private readonly ILogger _log;

    public StopSignal(ILogger log)
    {
        _log = log;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (_requested) return;
        _requested = true;
        _log.LogInformation("{Signal}: stopping", context.Signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
