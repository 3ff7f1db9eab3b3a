using System.IO.Compression;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>How a test lays out the installed package's streaming assets: a folder, or one zip archive.</summary>
public enum PackageLayout
{
    Folder = 0,
    ZipArchive = 1,
}

/// <summary>Builds a streaming-assets root in either layout from relative names and contents.</summary>
public static class PackageBuilder
{
    /// <summary>Creates the root under <paramref name="parent"/> and returns its path (the folder or the archive).</summary>
    public static string Create(string parent, PackageLayout layout, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(parent);
        if (layout == PackageLayout.Folder)
        {
            var folder = Path.Combine(parent, "StreamingAssets");
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in files)
            {
                var path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }

            return folder;
        }

        var archivePath = Path.Combine(parent, "StreamingAssets.zip");
        using (var archive = ZipFile.Open(archivePath, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in files)
            {
                using var entry = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                entry.Write(bytes);
            }
        }

        return archivePath;
    }
}
