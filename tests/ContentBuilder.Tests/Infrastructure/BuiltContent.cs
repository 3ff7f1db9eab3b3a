using Waystone.Client.Update;
using Waystone.ContentBuilder.Build;

namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>Reads a built output folder back through the client's own readers.</summary>
public static class BuiltContent
{
    /// <summary>The server table of <paramref name="contentVersion"/>, by name.</summary>
    public static Dictionary<string, VersionFileObject> ServerTable(OutputLayout layout, long contentVersion) =>
        ServerVersionTable.Read(File.ReadAllBytes(layout.ServerTable(contentVersion))).ToDictionary(r => r.fileName!, StringComparer.Ordinal);

    public static ZipVersionFile PackageTable(OutputLayout layout) => ZipVersionFile.LoadByByte(File.ReadAllBytes(layout.PackageTable));

    /// <summary>The bytes served for a record: cdn/Android/name + download version.</summary>
    public static byte[] Served(OutputLayout layout, VersionFileObject record) =>
        File.ReadAllBytes(layout.ServedFile(record.fileName + record.downVersion));

    /// <summary>A data file's bytes from the package archive that holds it, as the client's reader gets them.</summary>
    public static byte[] FromPackage(OutputLayout layout, string fileName)
    {
        var element = PackageTable(layout).list1.Single(e => e.fileName == fileName);
        return PackageArchive.ReadDataEntry(Path.Combine(layout.StreamingAssets, "Android", element.zipFileName), element.zipPosition);
    }

    /// <summary>Every file under the folder by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(folder, p).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);
}
