using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Update;

/// <summary>Tables arrive from the network and the device's storage: damaged bytes fail as format errors, nothing else.</summary>
public sealed class VersionParserRobustnessTests
{
    private const int Mutations = 3000;

    [Fact]
    public void Parsers_DamagedTables_FailOnlyWithFormatErrors()
    {
        var server = ServerVersionTable.Write([
            new VersionFileObject { md5 = "d41d8cd98f00b204e9800998ecf8427e", fileName = "ui/a.quorel", fileCount = 5, downVersion = 1 },
            new VersionFileObject { md5 = "0cc175b9c0f1b6a831c399e269772661", fileName = "Byte/map/1.bytes", fileCount = 9, needFile = true, downVersion = 2 },
        ]);
        var package = new ZipVersionFile { versionV = 3 };
        package.list1.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "Byte/map/1.bytes", md5 = "m", zipFileName = "pkg/0.pak", zipPosition = 0, zipCount = 13 });
        package.zipList.Add(new ZipVersionFile.ZipVersionFileObject { fileName = "pkg/0.pak" });
        var zpng = package.S();
        var random = new Random(20240601);

        for (var i = 0; i < Mutations; i++)
        {
            AssertFormatErrorOnly(() => ServerVersionTable.Read(Mutate(server, random)));
            AssertFormatErrorOnly(() => ZipVersionFile.LoadByByte(Mutate(zpng, random)));
        }
    }

    [Fact]
    public void LoadToLocalPath_DamagedFile_NeverThrows()
    {
        using var env = new TestEnvironment();
        var table = new VersionTable { savePath = env.PersistentPlatform + "/v.viploc", versionvalue = 4 };
        table.AddDicObject(new VersionFileObject { md5 = "m1", fileName = "a.bytes", zipFileName = "pkg/0.pak", zipLoad = true });
        table.AddDicObject(new VersionFileObject { md5 = "m2", fileName = "b.quorel", fileCount = 77 });
        table.SaveFile();
        var whole = File.ReadAllBytes(table.savePath);
        var random = new Random(7);

        for (var i = 0; i < Mutations / 10; i++)
        {
            File.WriteAllBytes(table.savePath, Mutate(whole, random));
            var loaded = new VersionTable();
            loaded.LoadToLocalPath(table.savePath);
            Assert.InRange(loaded.Count, 0, 2);
        }
    }

    private static void AssertFormatErrorOnly(Action parse)
    {
        try
        {
            parse();
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or InvalidDataException or System.Text.DecoderFallbackException)
        {
        }
    }

    // Flips, overwrites or cuts a few bytes; counts and length prefixes get hit often at these sizes.
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = (byte[])source.Clone();
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(bytes.Length);
            bytes[at] = random.Next(3) switch
            {
                0 => (byte)(bytes[at] ^ (1 << random.Next(8))),
                1 => 0xFF,
                _ => (byte)random.Next(256),
            };
        }

        return random.Next(4) == 0 ? bytes[..random.Next(bytes.Length)] : bytes;
    }
}
