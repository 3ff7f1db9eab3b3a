using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Waystone.DevServer.Game.Demo.World;

namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>
/// N scripted players on real TCP connections to a game server, open ids "bot-0" to "bot-(N-1)", for
/// load and a lively world. Each bot is a pair of async loops, so hundreds cost no threads.
/// </summary>
/// <remarks>Any thread.</remarks>
public sealed class BotSwarm : IAsyncDisposable
{
    private readonly BotClient[] _bots;
    private readonly Task[] _runs;
    private readonly BotCounters _counters;
    private readonly CancellationTokenSource _stop = new();
    private readonly ILogger _log;
    private int _stopped;

    private BotSwarm(IPEndPoint server, int count, BotOptions options, ILoggerFactory? loggerFactory, DemoMap? map)
    {
        _log = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Waystone.DevServer.Game.Demo.Bots");
        _counters = new BotCounters();
        var seed = options.Seed ?? Random.Shared.Next();
        _bots = [.. Enumerable.Range(0, count).Select(i => new BotClient(i, server, options, _counters, _log, unchecked(seed + i), map is null ? null : new DemoRoutes(map)))];
        _runs = [.. _bots.Select(bot => Task.Run(() => bot.RunAsync(_stop.Token)))];
        Server = server;
        Options = options;
        _log.LogInformation("{Count} bots connecting to {Server}", count, server);
    }

    public IPEndPoint Server { get; }

    public BotOptions Options { get; }

    public int Count => _bots.Length;

    public IReadOnlyList<BotState> States => [.. _bots.Select(b => b.State)];

    public BotSwarmStats Stats => new(
        _bots.Length,
        _bots.Count(b => b.State == BotState.InWorld),
        Interlocked.Read(ref _counters.Connects),
        Interlocked.Read(ref _counters.Drops),
        Interlocked.Read(ref _counters.FramesSent),
        Interlocked.Read(ref _counters.FramesReceived),
        Interlocked.Read(ref _counters.ChatsSent),
        Interlocked.Read(ref _counters.MovesSent),
        Interlocked.Read(ref _counters.ChatsSeen),
        Interlocked.Read(ref _counters.UnexpectedErrors));

    /// <param name="map">The world's grid: bots walk routes planned over it; without one they walk straight lines.</param>
    public static BotSwarm Start(IPEndPoint server, int count, BotOptions? options = null, ILoggerFactory? loggerFactory = null, DemoMap? map = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, BotOptions.MaxCount);
        return new BotSwarm(server, count, options ?? BotOptions.Default, loggerFactory, map);
    }

    /// <summary>Stops every bot and closes its connection; returns when all have ended.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            await Task.WhenAll(_runs).ConfigureAwait(false);
            return;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(_runs).ConfigureAwait(false);
        _log.LogInformation("{Count} bots stopped", _bots.Length);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
