namespace Waystone.DevServer.Content;

/// <summary>
/// A fault the content server applies to requests whose path starts with <see cref="PathPrefix"/>,
/// switched at run time through <see cref="ContentServer.SetFaults"/>. Switches combine: a delayed,
/// throttled, cut response is possible.
/// </summary>
public sealed record ContentFault
{
    /// <summary>Request paths (decoded, with the leading "/", without the query) this fault applies to; "/" is all.</summary>
    public string PathPrefix
    {
        get;
        init
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            field = value[0] == '/' ? value : "/" + value;
        }
    } = "/";

    /// <summary>Wait before the response starts.</summary>
    public TimeSpan Delay
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            field = value;
        }
    }

    /// <summary>Answer with this error status (400-599) and a short text instead of the content.</summary>
    public int? StatusCode
    {
        get;
        init
        {
            if (value is < 400 or > 599)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "an error status is 400 to 599");
            }

            field = value;
        }
    }

    /// <summary>Reset the connection after this many body bytes (the full Content-Length is declared).</summary>
    public long? CutAfterBytes
    {
        get;
        init
        {
            ThrowIfNegative(value);
            field = value;
        }
    }

    /// <summary>Send only this many body bytes under the full Content-Length, then end the response.</summary>
    public long? TruncateBodyTo
    {
        get;
        init
        {
            ThrowIfNegative(value);
            field = value;
        }
    }

    /// <summary>Pace the body to this many bytes per second.</summary>
    public long? BytesPerSecond
    {
        get;
        init
        {
            if (value is <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
            }

            field = value;
        }
    }

    /// <summary>Apply to the next this-many matching requests only; none is every request.</summary>
    public int? Times
    {
        get;
        init
        {
            if (value is <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
            }

            field = value;
        }
    }

    internal bool Matches(string path) => path.StartsWith(PathPrefix, StringComparison.Ordinal);

    private static void ThrowIfNegative(long? value)
    {
        if (value < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "must not be negative");
        }
    }
}
