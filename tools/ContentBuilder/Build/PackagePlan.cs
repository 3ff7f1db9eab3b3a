using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.ContentBuilder.Manifest;
using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder.Build;

/// <summary>
/// The installed package's streaming assets: "ConfigINI.ini", the archive table "Android/z.png" and the
/// archives under "Android/". The table is laid out without writing anything, so a build can tell whether
/// a package version it already shipped would come out the same.
/// </summary>
public sealed class PackagePlan
{
    private readonly IReadOnlyList<(string Archive, IReadOnlyList<PlannedFile> Files)> _archives;

    private PackagePlan(long version, long sourceVersion, ZipVersionFile table, byte[] configIni, IReadOnlyList<(string, IReadOnlyList<PlannedFile>)> archives)
    {
        Version = version;
        SourceVersion = sourceVersion;
        Table = table;
        TableBytes = table.S();
        ConfigIni = configIni;
        _archives = archives;
        Digest = ContentDigest.Of([.. TableBytes, .. ConfigIni]);
    }

    public long Version { get; }

    /// <summary>The content version the package starts from (its SOURCE_VERSION).</summary>
    public long SourceVersion { get; }

    public ZipVersionFile Table { get; }

    public byte[] TableBytes { get; }

    public byte[] ConfigIni { get; }

    /// <summary>Digest of the table and the configuration; the table fixes every archive's bytes.</summary>
    public string Digest { get; }

    public int FileCount => Table.list1.Count;

    public static PackagePlan Create(long version, long sourceVersion, IReadOnlyList<PlannedFile> files, ContentManifest manifest)
    {
        var archives = files.Where(f => f.Package is not null)
            .GroupBy(f => f.Package!, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, (IReadOnlyList<PlannedFile>)[.. g.OrderBy(f => f.Name, StringComparer.Ordinal)]))
            .ToList();

        var table = new ZipVersionFile { versionV = version };
        foreach (var (archive, entries) in archives)
        {
            using var layout = new PackageArchiveWriter(Stream.Null, archive);
            AddEntries(layout, entries);
            table.list1.AddRange(layout.Entries);
            table.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = archive });
        }

        var config = manifest.Config.Append(new(ManifestReader.SourceVersionKey, sourceVersion.ToString(CultureInfo.InvariantCulture)));
        return new PackagePlan(version, sourceVersion, table, ConfigIniText.Write(config), archives);
    }

    /// <summary>Writes the whole package into <paramref name="streamingAssets"/>, which must not exist yet.</summary>
    public void WriteTo(string streamingAssets)
    {
        var platform = Path.Combine(streamingAssets, Config.p);
        Directory.CreateDirectory(platform);
        File.WriteAllBytes(Path.Combine(streamingAssets, AppConfig.configFileName), ConfigIni);
        File.WriteAllBytes(Path.Combine(platform, VersionPath.PackageTableName), TableBytes);
        foreach (var (archive, entries) in _archives)
        {
            var path = Path.Combine(platform, archive);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var writer = new PackageArchiveWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write), archive);
            AddEntries(writer, entries);
        }
    }

    private static void AddEntries(PackageArchiveWriter writer, IReadOnlyList<PlannedFile> entries)
    {
        foreach (var entry in entries)
        {
            if (entry.File.Kind == ContentFileKind.Bundle)
            {
                writer.AddBundle(entry.Name, entry.File.Bytes);
            }
            else
            {
                writer.AddDataFile(entry.Name, entry.File.Bytes);
            }
        }
    }
}
