using System.Runtime.InteropServices;

namespace Meowtain.Desktop;

/// <summary>
/// Ctrl+C in the terminal (SIGINT), SIGTERM and SIGHUP, taken by the program itself: their default
/// action (ending the process on the spot) is cancelled and the game loop, on the main thread, sees
/// the request at its next frame and quits in order, as closing the window does. Nothing else in the
/// process (the in-process servers included) listens to them.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_Registrations = [];
    private int m_Signal;

    private QuitSignals()
    {
    }

    /// <summary>The signal that asked the program to quit, once one has.</summary>
    public PosixSignal? Received => Volatile.Read(ref m_Signal) is var s and not 0 ? (PosixSignal)s : null;

    /// <summary>Starts taking the quit signals; disposing gives them back their default action.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            signals.m_Registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in m_Registrations)
        {
            registration.Dispose();
        }

        m_Registrations.Clear();
    }

    /// <summary>Runs on the runtime's signal thread: only notes the request (the first one counts).</summary>
    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref m_Signal, (int)context.Signal, 0);
    }
}
