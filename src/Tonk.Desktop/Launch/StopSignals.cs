using System.Runtime.InteropServices;

namespace Tonk.Desktop.Launch;

/// <summary>
/// Turns Ctrl+C and termination requests into a clean stop: the frame loop ends, the client and
/// the embedded server shut down, and the process exits by itself instead of being cut off.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = new();

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _stop.Cancel();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGQUIT; the others are enough there.
            }
        }
    }

    public CancellationToken Token => _stop.Token;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _stop.Dispose();
    }
}
