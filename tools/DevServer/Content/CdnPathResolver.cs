namespace Waystone.DevServer.Content;

/// <summary>
/// Maps a request target's path to a file under the content folder. The raw path (before any
/// server-side normalisation) is judged, so "..", encoded dots and slashes, backslashes, drive names
/// and doubly encoded forms are refused rather than quietly resolved.
/// </summary>
public sealed class CdnPathResolver
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string _root;
    private readonly string _rootWithSeparator;

    public CdnPathResolver(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _rootWithSeparator = _root + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// Decodes a raw path once (no query) and checks it. <paramref name="decodedPath"/> is the path the
    /// request names (leading "/"), also for rejected paths when it could be decoded.
    /// </summary>
    public static CdnPathStatus Decode(string rawPath, out string decodedPath, out string[] segments)
    {
        segments = [];
        decodedPath = rawPath;
        if (rawPath.Length == 0 || rawPath[0] != '/')
        {
            return CdnPathStatus.Rejected;
        }

        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(rawPath);
        }
        catch (UriFormatException)
        {
            return CdnPathStatus.Rejected;
        }

        decodedPath = decoded;

        // A '%' left after one decoding is a doubly encoded name: no content file is named so.
        if (decoded.Contains('%') || decoded.Contains('\\') || decoded.Contains(':') || decoded.Contains('\uFFFD'))
        {
            return CdnPathStatus.Rejected;
        }

        foreach (var c in decoded)
        {
            if (char.IsControl(c))
            {
                return CdnPathStatus.Rejected;
            }
        }

        if (decoded == "/")
        {
            segments = [];
            return CdnPathStatus.Inside;
        }

        var parts = decoded[1..].Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var last = i == parts.Length - 1;

            // Empty segments ("//x", "a//b") read as roots on some systems; only a trailing "/" is allowed.
            if ((part.Length == 0 && !last) || part is "." or "..")
            {
                return CdnPathStatus.Rejected;
            }
        }

        segments = parts[^1].Length == 0 ? parts[..^1] : parts;
        return CdnPathStatus.Inside;
    }

    /// <summary>
    /// The full path of a file a request names, or none when it must be refused or names a folder: a path ending
    /// in "/" asks for a folder, whatever a file of that name holds.
    /// </summary>
    public string? ResolveFile(string rawPath)
    {
        if (Decode(rawPath, out var decoded, out _) != CdnPathStatus.Inside || decoded.EndsWith('/'))
        {
            return null;
        }

        return Resolve(rawPath);
    }

    /// <summary>The full path of a request path inside the folder, or none when it must be refused.</summary>
    public string? Resolve(string rawPath)
    {
        if (Decode(rawPath, out _, out var segments) != CdnPathStatus.Inside)
        {
            return null;
        }

        if (segments.Length == 0)
        {
            return _root;
        }

        // Containment is checked on the final full path too, whatever the platform makes of a name.
        var full = Path.GetFullPath(Path.Join(_root, string.Join(Path.DirectorySeparatorChar, segments)));
        return full.StartsWith(_rootWithSeparator, PathComparison) ? full : null;
    }
}
