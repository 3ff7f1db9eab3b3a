using System.Globalization;
using Waystone.Client.Update;
using Waystone.ContentBuilder.Manifest;

namespace Waystone.ContentBuilder.Build;

/// <summary>
/// Writes the content server's folder. Files served under a download version are never rewritten with
/// other bytes: an unchanged file keeps its name, a changed one gets a new name. The server table comes
/// after its files, and the client configuration that points clients at it comes last.
/// </summary>
public static class CdnPublisher
{
    /// <summary>Writes the served files that are missing and the server table; the number of files written.</summary>
    public static int PublishTable(VersionPlan plan, OutputLayout layout)
    {
        var written = 0;
        foreach (var file in plan.Files)
        {
            if (OutputFiles.WriteIfDifferent(layout.ServedFile(file.ServedName), file.File.Bytes))
            {
                written++;
            }
        }

        var records = plan.Files.Select(f => new VersionFileObject
        {
            md5 = f.Md5,
            fileName = f.Name,
            fileCount = f.Size,
            needFile = f.NeedFile,
            downVersion = f.DownVersion,
        }).ToList();
        OutputFiles.WriteIfDifferent(layout.ServerTable(plan.ContentVersion), ServerVersionTable.Write(records));
        return written;
    }

    /// <summary>Points every channel's client configuration at <paramref name="contentVersion"/>.</summary>
    public static void PublishClientConfigs(long contentVersion, IEnumerable<string> channels, ContentManifest manifest, OutputLayout layout)
    {
        var pairs = new List<KeyValuePair<string, string>>
        {
            new(ManifestReader.SourceVersionKey, contentVersion.ToString(CultureInfo.InvariantCulture)),
        };
        pairs.AddRange(manifest.ClientConfig);
        var text = ConfigIniText.Write(pairs);
        foreach (var channel in channels)
        {
            OutputFiles.WriteIfDifferent(layout.ClientConfig(channel), text);
        }
    }
}
