using System.Runtime.InteropServices;
using Driftlink.Platform;

namespace Driftlink.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a shutdown, a logout, Control+C in a terminal) close the game as the window's close
/// button does: the frame loop ends at the end of its frame and the game quits cleanly, so what waits for the quit
/// is kept. A second one while the game is closing is left to the system, so a game stuck on its way out can still
/// be stopped.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    readonly List<PosixSignalRegistration> registrations = new(Handled.Length);
    // The first signal taken; 0 while none came (the enum's values are all negative).
    int received;

    public QuitSignals()
    {
        foreach (var signal in Handled)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                GameLog.Log("Cannot close cleanly on " + signal + ": " + e.Message);
            }
        }
    }

    /// <summary>A signal asked the game to close.</summary>
    public bool Requested => Volatile.Read(ref received) != 0;

    /// <summary>The signal that asked the game to close, if one did.</summary>
    public PosixSignal? Received => Requested ? (PosixSignal)Volatile.Read(ref received) : null;

    // On a thread of the runtime's: only a flag for the frame loop, which reads it once a frame.
    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
