using System.Runtime.InteropServices;

namespace Vorn.Cli.Commands;

/// <summary>
/// Cancelled when the process is asked to stop: Ctrl+C, SIGINT, SIGTERM or SIGQUIT. A server started in
/// the background (or by a service manager, or by `timeout`) only ever gets SIGTERM, so Ctrl+C alone is
/// not enough to end it cleanly. A second signal ends the process at once.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _cts = new();
    private readonly PosixSignalRegistration[] _registrations;

    public StopSignal()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop),
        ];
    }

    public CancellationToken Token => _cts.Token;

    private void Stop(PosixSignalContext context)
    {
        // The first signal lets the command end on its own; a second one (it did not) ends the process now.
        context.Cancel = !_cts.IsCancellationRequested;
        _cts.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _cts.Dispose();
    }
}
