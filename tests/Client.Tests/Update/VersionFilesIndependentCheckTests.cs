using System.Text;
using System.Text.Json;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Update;

/// <summary>
/// The tables written here are parsed and checked by a second implementation,
/// tests/fixtures/version_files/check_version_files.py, against the files they describe.
/// </summary>
public sealed class VersionFilesIndependentCheckTests : IDisposable
{
    private static readonly string s_script = Fixtures.Path("version_files", "check_version_files.py");

    // 200 UTF-8 bytes, so the name's length prefix takes two bytes.
    private static readonly string s_longName = "Byte/mapInfo/" + new string('区', 60) + "x.bytes";

    private readonly TestEnvironment _env = new();
    private readonly string _cdn;

    public VersionFilesIndependentCheckTests()
    {
        _cdn = Path.Combine(_env.Root, "cdn", "Android");
        Served = new()
        {
            ["ui/login.quorel"] = (3, Encoding.ASCII.GetBytes("bundle bytes, version three")),
            ["Byte/map/1.bytes"] = (5, ExtendBytesData()),
            [s_longName] = (1, Encoding.UTF8.GetBytes("scene description")),
            ["luabyte/登录.lua.bytes"] = (2, Encoding.UTF8.GetBytes("return 1")),
        };
    }

    private Dictionary<string, (long Version, byte[] Bytes)> Served { get; }

    public void Dispose() => _env.Dispose();

    [SkippableFact]
    public void IndependentParser_AcceptsTablesAndFindsEveryFile()
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        var (vip, zpng, viploc) = BuildContent();

        var (code, output, error) = Python.Run([s_script, "--vip", vip, "--cdn", _cdn, "--zpng", zpng, "--package", _env.PackagePlatform, "--viploc", viploc, "--persistent", _env.PersistentPlatform]);

        Assert.True(code == 0, output + error);
        using var summary = JsonDocument.Parse(output);
        var records = summary.RootElement.GetProperty("vip").EnumerateArray().ToList();
        Assert.Equal(Served.Keys, records.Select(r => r.GetProperty("fileName").GetString()));
        Assert.Equal(Served.Values.Select(s => (long)s.Bytes.Length), records.Select(r => r.GetProperty("fileCount").GetInt64()));
        Assert.Equal(Served.Values.Select(s => s.Version), records.Select(r => r.GetProperty("downVersion").GetInt64()));
        var package = summary.RootElement.GetProperty("zpng");
        Assert.Equal(4, package.GetProperty("versionV").GetInt64());
        Assert.Equal(["ui/login.quorel", "Byte/map/1.bytes", s_longName], package.GetProperty("list1").EnumerateArray().Select(e => e.GetProperty("fileName").GetString()));
        var local = summary.RootElement.GetProperty("viploc");
        Assert.Equal(4, local.GetProperty("versionvalue").GetInt64());
        Assert.Contains(local.GetProperty("entries").EnumerateArray(), e => e.GetProperty("fileName").GetString() == "luabyte/登录.lua.bytes" && !e.GetProperty("zipLoad").GetBoolean());
    }

    [SkippableTheory]
    [InlineData("served file")]
    [InlineData("archive")]
    [InlineData("loose download")]
    public void IndependentParser_TamperedFile_IsReported(string tampered)
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        var (vip, zpng, viploc) = BuildContent();
        var (path, name) = tampered switch
        {
            "served file" => (Path.Combine(_cdn, "ui/login.quorel3"), "ui/login.quorel"),
            // The archive's last byte belongs to its last entry.
            "archive" => (_env.PackagePlatform + "/pkg/0.pak", s_longName),
            _ => (_env.PersistentPlatform + "/luabyte/登录.lua.bytes", "luabyte/登录.lua.bytes"),
        };
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x20;
        File.WriteAllBytes(path, bytes);

        var (code, output, error) = Python.Run([s_script, "--vip", vip, "--cdn", _cdn, "--zpng", zpng, "--package", _env.PackagePlatform, "--viploc", viploc, "--persistent", _env.PersistentPlatform]);

        Assert.Equal(1, code);
        using var summary = JsonDocument.Parse(output);
        Assert.Contains(summary.RootElement.GetProperty("errors").EnumerateArray(), e => e.GetString()!.StartsWith(name, StringComparison.Ordinal));
        Assert.Empty(error);
    }

    private static byte[] ExtendBytesData() => Waystone.Client.Util.ExtendBytes.Compress(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("0,1,2,", 100))));

    /// <summary>Served files and v.vip5; a package (version 4) holding three of them; a seeded local table plus one download.</summary>
    private (string Vip, string Zpng, string Viploc) BuildContent()
    {
        var records = new List<VersionFileObject>();
        foreach (var (name, (version, bytes)) in Served)
        {
            var path = Path.Combine(_cdn, name + version);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            records.Add(new VersionFileObject { fileName = name, md5 = ContentDigest.Of(bytes), fileCount = bytes.Length, needFile = name.StartsWith("luabyte/", StringComparison.Ordinal), downVersion = version });
        }

        var vip = Path.Combine(_cdn, "v.vip5");
        File.WriteAllBytes(vip, ServerVersionTable.Write(records));

        var package = new ZipVersionFile { versionV = 4 };
        using (var archive = new MemoryStream())
        {
            using (var writer = new PackageArchiveWriter(archive, "pkg/0.pak", leaveOpen: true))
            {
                package.list1.Add(writer.AddBundle("ui/login.quorel", Served["ui/login.quorel"].Bytes));
                package.list1.Add(writer.AddDataFile("Byte/map/1.bytes", Served["Byte/map/1.bytes"].Bytes));
                package.list1.Add(writer.AddDataFile(s_longName, Served[s_longName].Bytes));
            }

            _env.WritePackageFile("Android/pkg/0.pak", archive.ToArray());
        }

        package.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "pkg/0.pak" });
        var zpng = _env.WritePackageFile("Android/z.png", package.S());

        // The client's own seeding writes v.viploc and copies the archive; then one file is "downloaded".
        var table = new VersionTable();
        table.SeedFromPackage();
        var download = records.Single(r => r.fileName == "luabyte/登录.lua.bytes");
        _env.WritePersistentFile("Android/" + download.fileName, Served[download.fileName!].Bytes);
        table.AddVersion(download, temp: true);

        return (vip, zpng, VersionPath.GetLocalTablePath());
    }
}
