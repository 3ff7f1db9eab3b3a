using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Engine;
using Waystone.Engine.Settings;

namespace Waystone.Client.Update;

/// <summary>
/// The files the client writes or reads itself: its version tables, its configuration, its settings store and log
/// files, the persistent copies of the package archives, and the temporary and part files beside them. A server
/// record naming one of them (in any letter case, with any separators) would let the server replace the client's
/// own state, so such records are refused.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class ReservedNames
{
    private const string TemporarySuffix = ".tmp";

    private static readonly string[] s_fixed =
    [
        VersionPath.LocalTableName,
        VersionPath.PackageTableName,
        AppConfig.configFileName,
        SettingsStore.DefaultFileName,
        SDKTools.ResVersionFileName,
        DecryptTable.FileName,
        APPStartup.LogFileName.TrimStart('/'),
    ];

    /// <summary>
    /// True when <paramref name="fileName"/>, compared without letter case after its separators are normalised,
    /// is one of the client's own files, one of <paramref name="archives"/>, a folder above one of them, or the
    /// temporary or part file of one.
    /// </summary>
    public static bool IsReserved(string? fileName, IEnumerable<string>? archives = null)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return false;
        }

        var name = Normalize(fileName);
        if (name.EndsWith(VersionFileObject.PartSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        foreach (var reserved in Names(archives))
        {
            var own = Normalize(reserved);
            if (own.Length == 0)
            {
                continue;
            }

            if (string.Equals(name, own, StringComparison.OrdinalIgnoreCase)
                || (name.StartsWith(own, StringComparison.OrdinalIgnoreCase) && name[own.Length] is '/' or '.' && IsTemporaryOrBelow(name, own)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The name as a file system sees it: "\" and "/" alike, no empty or "." parts, no trailing dots or blanks on a part.</summary>
    public static string Normalize(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var parts = fileName.Replace('\\', '/').Split('/');
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            var trimmed = part.TrimEnd('.', ' ');
            if (part.Length == 0 || part == "." || trimmed.Length == 0)
            {
                continue;
            }

            kept.Add(trimmed);
        }

        return string.Join('/', kept);
    }

    // "own/anything" (a folder in the way of the file), "own.tmp" and the copier's "own.<id>.tmp".
    private static bool IsTemporaryOrBelow(string name, string own) =>
        name[own.Length] == '/' || name.EndsWith(TemporarySuffix, StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> Names(IEnumerable<string>? archives)
    {
        foreach (var name in s_fixed)
        {
            yield return name;
        }

        if (EngineContext.CurrentOrNull?.Options is { } options)
        {
            yield return options.SettingsFileName;
            if (options.LogFileName is { } log)
            {
                yield return log;
            }
        }

        foreach (var archive in archives ?? [])
        {
            yield return archive;
        }
    }
}
