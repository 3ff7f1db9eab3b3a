namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A server clock that shows whatever time the test sets.</summary>
public sealed class SettableTimeProvider(DateTimeOffset now) : TimeProvider
{
    private long _unixMilliseconds = now.ToUnixTimeMilliseconds();

    public DateTimeOffset Now
    {
        get => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref _unixMilliseconds));
        set => Interlocked.Exchange(ref _unixMilliseconds, value.ToUnixTimeMilliseconds());
    }

    public override DateTimeOffset GetUtcNow() => Now;
}
