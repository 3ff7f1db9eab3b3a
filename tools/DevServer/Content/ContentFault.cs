using System.Numerics;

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

    /// <summary>Cut the connection after this many body bytes (the full Content-Length is declared).</summary>
    public long? CutAfterBytes
    {
        get;
        init => field = AtLeast(value, 0L);
    }

    /// <summary>Send only this many body bytes under the full Content-Length, then end the response.</summary>
    public long? TruncateBodyTo
    {
        get;
        init => field = AtLeast(value, 0L);
    }

    /// <summary>Send the body without a Content-Length (chunked), so only its end says where it stops.</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>
    /// Send this many filler bytes after the content, declared in the Content-Length unless it is omitted;
    /// <see cref="long.MaxValue"/> sends until the client goes away.
    /// </summary>
    public long? ExtraBytes
    {
        get;
        init => field = AtLeast(value, 0L);
    }

    /// <summary>Pace the body to this many bytes per second.</summary>
    public long? BytesPerSecond
    {
        get;
        init => field = AtLeast(value, 1L);
    }

    /// <summary>Apply to the next this-many matching requests only; none is every request.</summary>
    public int? Times
    {
        get;
        init => field = AtLeast(value, 1);
    }

    internal bool Matches(string path) => path.StartsWith(PathPrefix, StringComparison.Ordinal);

    private static T? AtLeast<T>(T? value, T minimum)
        where T : struct, INumber<T>
    {
        if (value is { } v)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(v, minimum, nameof(value));
        }

        return value;
    }
}
