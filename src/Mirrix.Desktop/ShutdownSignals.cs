using System.Runtime.InteropServices;

namespace Mirrix.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP end the run after the frame in progress, so that the stores are
/// closed and the local backend stops in order; the program then exits with 128 + the signal's number,
/// as a shell reports a process the signal ended. A second signal while closing is not held back.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public ShutdownSignals() =>
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle)];

    /// <summary>Whether the run was asked to end; read every frame from any thread.</summary>
    public bool Received => Volatile.Read(ref received) != 0;

    /// <summary>The exit code for a run that ended with <paramref name="code"/>: the signal's, when one ended it.</summary>
    public int ExitCode(int code) => Volatile.Read(ref received) is var signal and not 0 ? 128 + signal : code;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    // The numbers are the same on Linux and macOS; PosixSignal's own values are not signal numbers.
    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    private void Handle(PosixSignalContext context)
    {
        // Only the first is held back: if closing hangs, a second Ctrl+C or kill still ends the process.
        context.Cancel = Interlocked.CompareExchange(ref received, Number(context.Signal), 0) == 0;
    }
}
