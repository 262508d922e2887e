using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (a shutdown, a closed terminal, Ctrl+C) ask the frame loop to stop at the
/// end of its frame, so the progress and settings are saved and the game exits 0, instead of dying where
/// it stands. Only while a loop runs to see it: before that the signals keep their usual effect.
/// </summary>
public sealed class StopSignals : IDisposable
{
    const int None = int.MinValue;
    readonly PosixSignalRegistration[] registrations;
    int received = None;

    public StopSignals()
    {
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT }.Select(s => PosixSignalRegistration.Create(s, Handle))];
    }

    /// <summary>The signal that asked to stop, once one has.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var s && s != None ? (PosixSignal)s : null;

    void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref received, (int)context.Signal, None);
    }

    /// <summary>The one line a stop by signal leaves in the log.</summary>
    public static string LogLine(PosixSignal signal) => $"Stopping on {signal}: progress and settings saved";

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
