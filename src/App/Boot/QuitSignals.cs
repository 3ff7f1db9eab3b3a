using System.Runtime.InteropServices;
using Waystone.Engine;

namespace Waystone.App.Boot;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the client the way closing its window does: the host loop stops after its
/// frame, the scripts get their quit call, the settings are saved, and the process exits with 0. One Ctrl+C may
/// arrive twice (from the terminal and from a parent that passes it on), so only a third signal ends the process
/// at once, for a quit that hangs.
/// </summary>
/// <remarks>The handlers run on a thread of the runtime; <see cref="ApplicationState.Quit"/> may be called from any thread.</remarks>
public sealed class QuitSignals : IDisposable
{
    /// <summary>Signals after which the process ends without waiting for the quit to finish.</summary>
    public const int ForcedAfter = 3;

    /// <summary>The exit code of a forced end: that of a process ended by SIGINT.</summary>
    public const int ForcedExitCode = 130;

    private readonly EngineContext _context;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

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
        var count = Interlocked.Increment(ref _received);
        if (count == 1)
        {
            Received = signal.Signal;
            _context.Log.Info($"waystone: {Name(signal.Signal)}: quitting");
            _context.Application.Quit();
        }
        else if (count >= ForcedAfter)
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
