using Waystone.Client.Update;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>An installed package for tests: archives written with <see cref="PackageArchiveWriter"/> and their "z.png".</summary>
public sealed class TestPackage
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public TestPackage(long version)
    {
        Table = new ZipVersionFile { versionV = version };
    }

    public ZipVersionFile Table { get; }

    /// <summary>Relative names under the streaming-assets root and their bytes ("Android/z.png", "Android/pkg/0.pak").</summary>
    public IReadOnlyDictionary<string, byte[]> Files
    {
        get
        {
            var files = new Dictionary<string, byte[]>(_files) { ["Android/z.png"] = Table.S() };
            return files;
        }
    }

    /// <summary>Adds an archive holding the given data files (length-prefixed entries).</summary>
    public TestPackage Archive(string zipFileName, params (string Name, byte[] Bytes)[] dataFiles)
    {
        using var buffer = new MemoryStream();
        using (var writer = new PackageArchiveWriter(buffer, zipFileName, leaveOpen: true))
        {
            foreach (var (name, bytes) in dataFiles)
            {
                Table.list1.Add(writer.AddDataFile(name, bytes));
            }
        }

        Table.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = zipFileName });
        _files["Android/" + zipFileName] = buffer.ToArray();
        return this;
    }

    /// <summary>Adds an archive holding the given bundles (each at its offset, as it is).</summary>
    public TestPackage BundleArchive(string zipFileName, params (string Name, byte[] Bytes)[] bundles)
    {
        using var buffer = new MemoryStream();
        using (var writer = new PackageArchiveWriter(buffer, zipFileName, leaveOpen: true))
        {
            foreach (var (name, bytes) in bundles)
            {
                Table.list1.Add(writer.AddBundle(name, bytes));
            }
        }

        Table.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = zipFileName });
        _files["Android/" + zipFileName] = buffer.ToArray();
        return this;
    }

    /// <summary>Writes the package into a folder root (the default streaming assets of the environment).</summary>
    public void WriteTo(TestEnvironment env)
    {
        foreach (var (name, bytes) in Files)
        {
            env.WritePackageFile(name, bytes);
        }
    }
}
