using System.Text;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

public sealed class VersionSeedingTests : IDisposable
{
    private static readonly byte[] s_map = Encoding.UTF8.GetBytes("map one");
    private static readonly byte[] s_script = Encoding.UTF8.GetBytes("print('boot')");

    private readonly string _scratch = Directory.CreateTempSubdirectory("waystone-seed-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Theory]
    [InlineData(PackageLayout.Folder)]
    [InlineData(PackageLayout.ZipArchive)]
    public void Seed_NoTable_TakesPackageVersionCopiesArchivesAndPointsEntriesAtThem(PackageLayout layout)
    {
        var package = new TestPackage(5).Archive("pkg/0.pak", ("Byte/map/1.bytes", s_map), ("luabyte/boot.lua.bytes", s_script));
        using var env = new TestEnvironment(streamingAssets: PackageBuilder.Create(_scratch, layout, package.Files));

        var table = new VersionTable();
        table.SeedFromPackage();

        Assert.Equal(5, table.versionvalue);
        Assert.Equal(package.Files["Android/pkg/0.pak"], File.ReadAllBytes(env.PersistentPlatform + "/pkg/0.pak"));
        var script = table.GetObject("luabyte/boot.lua.bytes")!;
        var element = package.Table.list1[1];
        Assert.Equal((true, "pkg/0.pak", element.zipPosition, element.zipCount, element.md5, element.md5),
            (script.zipLoad, script.zipFileName, script.zipPosition, script.zipCount, script.zipFileMd5, script.md5));
        Assert.Equal(s_script, PackageArchive.ReadDataEntry(env.PersistentPlatform + "/" + script.zipFileName, script.zipPosition));
        Assert.True(env.Logged(LogLevel.Debug, "-9223372036854775808  5"));

        var reloaded = new VersionTable();
        reloaded.LoadToLocalPath(null);
        Assert.Equal((5L, 2), (reloaded.versionvalue, reloaded.Count));
    }

    [Fact]
    public void Seed_NoTableNoPackage_TakesVersionZeroAndWritesNothing()
    {
        using var env = new TestEnvironment();

        var table = new VersionTable();
        table.SeedFromPackage();

        // The missing package reads as version 0, which is newer than the smallest value the empty table starts at.
        Assert.Equal(0, table.versionvalue);
        Assert.Equal(0, table.Count);
        Assert.False(File.Exists(env.PersistentPlatform + "/v.viploc"));
        Assert.True(env.Logged(LogLevel.Debug, "-9223372036854775808  0"));
    }

    [Fact]
    public void Seed_EqualVersions_RestoresOnlyMissingArchives()
    {
        using var env = new TestEnvironment();
        new TestPackage(5).Archive("pkg/0.pak", ("a.bytes", s_map)).Archive("pkg/1.pak", ("b.bytes", s_script)).WriteTo(env);
        new VersionTable().SeedFromPackage();
        File.WriteAllBytes(env.PersistentPlatform + "/pkg/0.pak", [9, 9, 9]);
        File.Delete(env.PersistentPlatform + "/pkg/1.pak");

        var table = new VersionTable();
        table.SeedFromPackage();

        Assert.Equal(5, table.versionvalue);
        Assert.Equal([9, 9, 9], File.ReadAllBytes(env.PersistentPlatform + "/pkg/0.pak"));
        Assert.True(File.Exists(env.PersistentPlatform + "/pkg/1.pak"));
    }

    [Fact]
    public void Seed_NewerPackage_ReplacesArchivesAndSwitchesDownloadedEntriesBack()
    {
        using var env = new TestEnvironment();
        new TestPackage(5).Archive("pkg/0.pak", ("a.bytes", s_map)).WriteTo(env);
        var first = new VersionTable();
        first.SeedFromPackage();
        first.AddVersion(new VersionFileObject { fileName = "a.bytes", md5 = "downloaded", fileCount = 3, downVersion = 8 }, temp: true);
        first.AddVersion(new VersionFileObject { fileName = "loose-only.bytes", md5 = "x", downVersion = 2 }, temp: true);

        var newer = new TestPackage(6).Archive("pkg/0.pak", ("a.bytes", s_script));
        newer.WriteTo(env);
        var table = new VersionTable();
        table.SeedFromPackage();

        Assert.Equal(6, table.versionvalue);
        var a = table.GetObject("a.bytes")!;
        Assert.Equal((true, newer.Table.list1[0].md5, newer.Table.list1[0].md5, 8L), (a.zipLoad, a.md5, a.zipFileMd5, a.downVersion));
        Assert.False(table.GetObject("loose-only.bytes")!.zipLoad);
        Assert.Equal(newer.Files["Android/pkg/0.pak"], File.ReadAllBytes(env.PersistentPlatform + "/pkg/0.pak"));
    }

    [Fact]
    public void Seed_OlderPackage_LeavesTableVersionAndArchives()
    {
        using var env = new TestEnvironment();
        new TestPackage(5).Archive("pkg/0.pak", ("a.bytes", s_map)).WriteTo(env);
        var table = new VersionTable();
        table.LoadToLocalPath(null);
        table.versionvalue = 9;
        table.AddVersion(new VersionFileObject { fileName = "a.bytes", md5 = "mine" }, temp: true);

        var seeded = new VersionTable();
        seeded.SeedFromPackage();

        Assert.Equal(9, seeded.versionvalue);
        Assert.Equal("mine", seeded.GetObject("a.bytes")!.md5);
        Assert.False(File.Exists(env.PersistentPlatform + "/pkg/0.pak"));
    }

    [Fact]
    public void Seed_NamesLeavingDownloadFolder_AreRejectedAndNothingIsWrittenOutside()
    {
        using var env = new TestEnvironment();
        var package = new TestPackage(5).Archive("pkg/0.pak", ("good.bytes", s_map));
        package.Table.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "../../escaped.pak" });
        package.Table.list1.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "../evil.bytes", md5 = "m", zipFileName = "pkg/0.pak" });
        package.Table.list1.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "fine.bytes", md5 = "m", zipFileName = "/etc/passwd" });
        package.WriteTo(env);
        env.WritePackageFile("escaped.pak", [1, 2, 3]);

        var table = new VersionTable();
        table.SeedFromPackage();

        Assert.Equal(["good.bytes"], table.list.Keys);
        Assert.False(File.Exists(env.PersistentData + "/../escaped.pak"));
        Assert.False(File.Exists(Path.Combine(env.Root, "escaped.pak")));
        Assert.Equal(3, env.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("rejected", StringComparison.Ordinal)));
    }

    [Fact]
    public void Seed_UnreadablePackageTable_LogsErrorAndKeepsTable()
    {
        using var env = new TestEnvironment();
        env.WritePackageFile("Android/z.png", [1, 2, 3]);

        var table = new VersionTable();
        table.SeedFromPackage();

        Assert.True(env.Logged(LogLevel.Error, "seeding"));
        Assert.Equal(long.MinValue, table.versionvalue);
    }
}
