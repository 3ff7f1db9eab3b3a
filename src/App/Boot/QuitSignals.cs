using System.Runtime.InteropServices;
using Waystone.Engine;

namespace Waystone.App.Boot;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the client the way closing its window does: the host loop stops after its
/// frame, the scripts get their quit call, the settings are saved, and the process exits with 0. One Ctrl+C
/// arrives several times at once (from the terminal to the whole process group, and again from each parent that
/// passes it on), so signals within <see cref="EchoWindow"/> of the first are that same request; one later than
/// that (Ctrl+C pressed again while a quit hangs) ends the process at once.
/// </summary>
/// <remarks>The handlers run on a thread of the runtime; <see cref="ApplicationState.Quit"/> may be called from any thread.</remarks>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long after the first signal further ones count as its echoes.</summary>
    public static readonly TimeSpan EchoWindow = TimeSpan.FromSeconds(1);

    /// <summary>The exit code of a forced end: that of a process ended by SIGINT.</summary>
    public const int ForcedExitCode = 130;

    private readonly EngineContext _context;
    private readonly PosixSignalRegistration[] _registrations;
    private readonly object _gate = new();
    private long _firstAt;

    public QuitSignals(EngineContext context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The signal that asked for the quit, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true;
        bool first;
        TimeSpan sinceFirst;
        lock (_gate)
        {
            first = _firstAt == 0;
            if (first)
            {
                _firstAt = System.Diagnostics.Stopwatch.GetTimestamp();
            }

            sinceFirst = System.Diagnostics.Stopwatch.GetElapsedTime(_firstAt);
        }

        if (first)
        {
            Received = signal.Signal;
            _context.Log.Info($"waystone: {Name(signal.Signal)}: quitting");
            _context.Application.Quit();
        }
        else if (sinceFirst > EchoWindow)
        {
            Console.Error.WriteLine($"waystone: {Name(signal.Signal)} again: ending at once");
            Environment.Exit(ForcedExitCode);
        }
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        _ => signal.ToString(),
    };
}
