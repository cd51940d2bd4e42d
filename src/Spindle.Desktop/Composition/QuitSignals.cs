using System.Runtime.InteropServices;
using Spindle.Engine;

namespace Spindle.Desktop.Composition;

/// <summary>
/// Ctrl+C, a terminal closing and a service manager's stop end the run as closing the window does: the
/// quit sequence runs on the main thread at the end of the frame (prefs saved) and the program exits 0.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly GameEngine _engine;
    private readonly Action _requestQuit;

    private QuitSignals(GameEngine engine)
    {
        _engine = engine;
        _requestQuit = engine.RequestQuit;
    }

    /// <summary>The signal that asked the run to end, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    public static QuitSignals Listen(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var signals = new QuitSignals(engine);
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT])
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP or SIGQUIT; its console close maps to the others.
            }
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    // Runs on a thread of its own: the quit is handed to the main thread, never run here.
    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Received ??= context.Signal;
        _engine.MainThread.Enqueue(_requestQuit);
    }
}
