using System.Text;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.Client.Tests.Platform;

public sealed class MobileUtilityFileTests : IDisposable
{
    private static readonly byte[] s_table = Encoding.UTF8.GetBytes("package table bytes");
    private static readonly byte[] s_archive = [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7))];

    private readonly string _scratch = Directory.CreateTempSubdirectory("waystone-package-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Theory]
    [InlineData(PackageLayout.Folder)]
    [InlineData(PackageLayout.ZipArchive)]
    public void ReadByteFormStreampath_ReadsPackageFileOrNullWhenMissing(PackageLayout layout)
    {
        using var env = NewEnvironment(layout);

        Assert.Equal(s_table, MobileUtility.ReadByteFormStreampath(env.StreamingAssets + "/Android/z.png"));
        Assert.Equal(s_archive, MobileUtility.ReadByteFormStreampath(env.StreamingAssets + "/Android/pkg/base.bin"));
        Assert.Null(MobileUtility.ReadByteFormStreampath(env.StreamingAssets + "/Android/missing.bin"));
        Assert.Null(MobileUtility.ReadByteFormStreampath(env.StreamingAssets + "/Nope/missing.bin"));
    }

    [Fact]
    public void ReadByteFormStreampath_AcceptsFileAndJarAddresses()
    {
        using var env = NewEnvironment(PackageLayout.ZipArchive);
        var archiveUri = new Uri(env.StreamingAssets).AbsoluteUri;
        var loose = Path.Combine(_scratch, "loose.bin");
        File.WriteAllBytes(loose, s_table);

        Assert.Equal(s_table, MobileUtility.ReadByteFormStreampath("jar:" + archiveUri + "!/Android/z.png"));
        Assert.Equal(s_table, MobileUtility.ReadByteFormStreampath(new Uri(loose).AbsoluteUri));
        Assert.Null(MobileUtility.ReadByteFormStreampath("http://127.0.0.1:1/z.png"));
    }

    [Theory]
    [InlineData(PackageLayout.Folder)]
    [InlineData(PackageLayout.ZipArchive)]
    public void CopyFile_CreatesFoldersReplacesTargetAndReportsSuccess(PackageLayout layout)
    {
        using var env = NewEnvironment(layout);
        var target = env.PersistentPlatform + "/pkg/deep/base.bin";
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, [1, 2, 3]);

        Assert.True(MobileUtility.CopyFile("Android/pkg/base.bin", target, false));
        Assert.True(MobileUtility.CopyLuaFile("Android/z.png", env.PersistentPlatform + "/new/folder/z.png", false));

        Assert.Equal(s_archive, File.ReadAllBytes(target));
        Assert.Equal(s_table, File.ReadAllBytes(env.PersistentPlatform + "/new/folder/z.png"));
        Assert.DoesNotContain(Directory.EnumerateFiles(env.PersistentData, "*.tmp", SearchOption.AllDirectories), _ => true);
    }

    [Theory]
    [InlineData(false, LogLevel.Info, "CopyFile:  ")]
    [InlineData(true, LogLevel.Error, "CopyLuaFile:  ")]
    public void Copy_MissingSource_CreatesFolderLogsAndWritesNothing(bool lua, LogLevel level, string prefix)
    {
        using var env = NewEnvironment(PackageLayout.Folder);
        var target = env.PersistentPlatform + "/made/by/copy/missing.bin";

        var copied = lua
            ? MobileUtility.CopyLuaFile("Android/missing.bin", target, true)
            : MobileUtility.CopyFile("Android/missing.bin", target, true);

        Assert.False(copied);
        Assert.True(Directory.Exists(Path.GetDirectoryName(target)));
        Assert.False(File.Exists(target));
        Assert.True(env.Logged(level, prefix));
    }

    private TestEnvironment NewEnvironment(PackageLayout layout)
    {
        var root = PackageBuilder.Create(Path.Combine(_scratch, layout.ToString()), layout, new Dictionary<string, byte[]>
        {
            ["Android/z.png"] = s_table,
            ["Android/pkg/base.bin"] = s_archive,
        });
        return new TestEnvironment(streamingAssets: root);
    }
}
