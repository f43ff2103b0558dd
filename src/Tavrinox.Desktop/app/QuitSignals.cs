using System.Runtime.InteropServices;
using Zento.Hosts;

namespace Tavrinox.Desktop.App;

/// <summary>
/// SIGTERM, Ctrl+C (SIGINT) and SIGHUP end the app through its own quit path, as closing the window does: the frame
/// loop ends, every component's quit handler runs and the log is flushed. Without this the runtime ends the process
/// at once and the lines still buffered are lost.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];

    private QuitSignals(ZentoHost host)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                host.RequestQuit();
            }));
        }
    }

    public static QuitSignals Register(ZentoHost host) => new(host);

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
