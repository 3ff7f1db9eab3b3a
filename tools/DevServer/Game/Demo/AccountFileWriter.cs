using Microsoft.Extensions.Logging;

namespace Waystone.DevServer.Game.Demo;

/// <summary>
/// Saves the store to its file a short while after it changed, so a burst of changes (a bot swarm
/// logging in) costs one write; <see cref="FlushAsync"/> saves at once.
/// </summary>
/// <remarks>Any thread.</remarks>
internal sealed class AccountFileWriter : IAsyncDisposable
{
    private readonly AccountStore _store;
    private readonly string _path;
    private readonly TimeSpan _delay;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _io = new(1, 1);
    private readonly object _lock = new();
    private readonly CancellationTokenSource _disposing = new();
    private Task _pending = Task.CompletedTask;
    private bool _scheduled;
    private bool _disposed;
    private long _savedVersion;

    public AccountFileWriter(AccountStore store, string path, TimeSpan delay, ILogger log)
    {
        _store = store;
        _path = path;
        _delay = delay;
        _log = log;
        _savedVersion = store.Version;
        store.Changed += OnChanged;
    }

    /// <summary>Saves now when the store changed since the last save; a failure is logged and retried on the next change.</summary>
    public async Task FlushAsync()
    {
        await _io.WaitAsync().ConfigureAwait(false);
        try
        {
            var data = _store.Snapshot(out var version);
            if (version == _savedVersion)
            {
                return;
            }

            await AccountFile.SaveAsync(_path, data).ConfigureAwait(false);
            _savedVersion = version;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "demo game: saving the accounts to {Path} failed", _path);
        }
        finally
        {
            _io.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task pending;
        lock (_lock)
        {
            _disposed = true;
            pending = _pending;
        }

        _store.Changed -= OnChanged;
        // A save still waiting out its delay is done now instead.
        await _disposing.CancelAsync().ConfigureAwait(false);
        await pending.ConfigureAwait(false);
        await FlushAsync().ConfigureAwait(false);
        _disposing.Dispose();
    }

    private void OnChanged()
    {
        lock (_lock)
        {
            if (_scheduled || _disposed)
            {
                return;
            }

            _scheduled = true;
            _pending = SaveLaterAsync();
        }
    }

    private async Task SaveLaterAsync()
    {
        await Task.Delay(_delay, _disposing.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        lock (_lock)
        {
            _scheduled = false;
        }

        await FlushAsync().ConfigureAwait(false);
    }
}
