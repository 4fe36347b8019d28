using System.Runtime.InteropServices;

namespace Zawiro.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a session ending, Ctrl+C), taken from the first line of the program on:
/// a stop asks the running loop to leave, so the progress is written on the way out, and ends the
/// process anyway once <see cref="Grace"/> has passed, whatever it was waiting on.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>How long the loop has to write the progress and leave; within the two seconds a session manager grants.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    private readonly PosixSignalRegistration[] registrations;
    private readonly CancellationTokenSource stopped = new();
    private int firstSignal;

    public StopSignals()
    {
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))];
    }

    public bool Requested => stopped.IsCancellationRequested;

    /// <summary>Cancelled at the first stop signal.</summary>
    public CancellationToken Token => stopped.Token;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref firstSignal, SignalNumber(context.Signal), 0) != 0)
            return;
        stopped.Cancel();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Grace);
            Console.Error.WriteLine($"Zawiro: stopped by signal {firstSignal}");
            Environment.Exit(128 + firstSignal);
        }) { IsBackground = true, Name = "stop watchdog" };
        watchdog.Start();
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }
}
