namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A clock in UTC that answers the given instants one read after the other, then stays on the last.</summary>
public sealed class SteppedTimeProvider(params DateTimeOffset[] instants) : TimeProvider
{
    private readonly Queue<DateTimeOffset> _instants = new(instants.Length > 0 ? instants : throw new ArgumentException("at least one instant", nameof(instants)));
    private DateTimeOffset _last = instants[0];

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow()
    {
        if (_instants.TryDequeue(out var next))
        {
            _last = next;
        }

        return _last;
    }
}
