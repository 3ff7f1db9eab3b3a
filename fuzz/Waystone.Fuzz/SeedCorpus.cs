/*
 * Collects starting inputs by target name and writes the smallest distinct ones to a folder per
 * target. Write gathers inputs made in code, then files under the repository's game folder, then,
 * through AddBuilt, those of a built content folder if one is given. They pass through the local
 * Add, which filters by size into one dictionary. Selection comes after gathering, so source order
 * matters only between inputs of equal length.
 */
using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.DevServer.Game;

namespace Waystone.Fuzz;

/// <summary>
/// Starting inputs for each target: the project's own files (the game's images, models, documents) and, when a
/// built content folder is given, what the content builder made of them (tables, bundles, data files), plus a few
/// made here where no file has the shape (streams of frames, struct formats).
/// </summary>
internal static class SeedCorpus
{
    /// <summary>Larger seeds slow every execution the fuzzer makes from them.</summary>
    public const int MaxSeedBytes = 128 * 1024;

    public const int MaxSeedsPerTarget = 12;

    /// <summary>Writes the seeds of every target to <paramref name="output"/>/&lt;target&gt;/.</summary>
    public static void Write(string repositoryRoot, string? content, string output)
    {
        var game = Path.Combine(repositoryRoot, "game");
        var seeds = new Dictionary<string, List<byte[]>>(StringComparer.Ordinal);
        // An oversized input is dropped before its list is made, so a target whose inputs are all
        // too large has no entry and lands in the no-seeds report.
        void Add(string target, byte[] bytes)
        {
            if (bytes.Length <= MaxSeedBytes)
            {
                (seeds.TryGetValue(target, out var list) ? list : seeds[target] = []).Add(bytes);
            }
        }

        foreach (var frames in FrameStreams())
        {
            Add("frame-client", frames);
            Add("frame-server", frames);
        }

        Add("version-table", ServerVersionTable.Write([Record("ui/common.quorel", 3), Record("Byte/map/1.bytes", 2)]));
        Add("config", "CDN_URL = http://127.0.0.1:40117/\nSERVERLIST_URL=http://127.0.0.1:40117/list.json\nRELEASE_ENABLE=0\nQUDAO = 7\n"u8.ToArray());
        Add("pb-load", GameSchema.DescriptorSet);
        // Each file also goes in as a set of its own: smaller seeds, and for a file with imports,
        // a set that lacks them.
        foreach (var file in FileDescriptorSet.Parser.ParseFrom(GameSchema.DescriptorSet).File)
        {
            Add("pb-load", new FileDescriptorSet { File = { file } }.ToByteArray());
        }

        for (byte pick = 0; pick < 8; pick++)
        {
            // The leading byte runs from 0 to 7 before one fixed message in protobuf wire format:
            // field 1 is the varint 150 (0x96 0x01), field 2 the four bytes "role", field 3 two
            // bytes that themselves read as field 1 = 1.
            Add("pb-decode", [pick, 0x08, 0x96, 0x01, 0x12, 0x04, (byte)'r', (byte)'o', (byte)'l', (byte)'e', 0x1A, 0x02, 0x08, 0x01]);
        }

        foreach (var (format, data) in new (string, byte[])[] { ("<i4", [1, 0, 0, 0]), (">hHbB", [0xFF, 0xFE, 0, 1, 0x80, 7]), ("!4ds", [0, 0, 0, 0, 0, 0, 0xF0, 0x3F, (byte)'a', 0]), ("<Lc3f", [1, 2, 3, 4, 5, 6, 7, 8, (byte)'x', (byte)'y', (byte)'z', 0, 0, 0x80, 0x3F]) })
        {
            // Layout is format length, format, data: "<i4" becomes 3, the three characters, then 1
            // 0 0 0, eight bytes in all.
            Add("struct", [(byte)format.Length, .. Encoding.ASCII.GetBytes(format), .. data]);
        }

        // The value is discarded; the read starts ClientRig's engine context and client services
        // before the client code below runs.
        _ = ClientRig.PersistentData;
        Add("scene-description", Client.World.SceneInfoJson.Write(new Client.World.SceneInfo(), indented: true));
        Add("map-grid", MapSeed(8, 8));
        Add("map-grid", MapSeed(3, 5));
        // The pattern also matches scene and template documents, so they seed this target besides
        // their own.
        foreach (var json in Files(game, "*.json"))
        {
            Add("cjson", json);
        }

        foreach (var scene in Files(game, "*.scene.json"))
        {
            Add("scene", scene);
        }

        foreach (var template in Files(game, "*.template.json"))
        {
            Add("template", template);
        }

        foreach (var png in Files(game, "*.png"))
        {
            Add("png", png);
        }

        foreach (var model in Files(game, "*.glb").Concat(Files(game, "*.gltf")))
        {
            Add("gltf", model);
        }

        foreach (var script in Files(game, "*.lua").Take(4))
        {
            Add("data-file", ExtendBytes.Compress(script));
        }

        if (content is not null)
        {
            AddBuilt(content, Add);
        }

        // Byte arrays compare by reference, so duplicates are found by their hex text. The cap
        // applies after sorting and so keeps the smallest distinct inputs.
        foreach (var (target, list) in seeds)
        {
            var folder = Directory.CreateDirectory(Path.Combine(output, target)).FullName;
            // The smallest first: the fuzzer mutates small inputs fastest.
            var kept = list.DistinctBy(Convert.ToHexString).OrderBy(b => b.Length).Take(MaxSeedsPerTarget).ToList();
            for (var i = 0; i < kept.Count; i++)
            {
                File.WriteAllBytes(Path.Combine(folder, $"seed-{i:D2}"), kept[i]);
            }
        }

        foreach (var target in FuzzTargets.All.Where(t => !seeds.ContainsKey(t.Name)))
        {
            Console.Error.WriteLine($"no seeds for {target.Name}: build the content and pass its folder");
        }
    }

    private static void AddBuilt(string content, Action<string, byte[]> add)
    {
        foreach (var path in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            // Files on the content server carry their version after the name ("props.quorel1").
            var name = Path.GetFileName(path).TrimEnd("0123456789".ToCharArray());
            // The size is checked on disk first, so a large bundle is never read into memory.
            var bytes = new FileInfo(path).Length <= MaxSeedBytes ? File.ReadAllBytes(path) : null;
            if (bytes is null)
            {
                continue;
            }

            if (name.StartsWith(VersionPath.ServerTableName, StringComparison.Ordinal))
            {
                add("version-table", bytes);
            }
            else if (name == VersionPath.PackageTableName)
            {
                add("package-table", bytes);
            }
            else if (name == Client.Core.AppConfig.configFileName)
            {
                add("config", bytes);
            }
            else if (name.EndsWith(Engine.Bundles.BundleFormat.Extension, StringComparison.Ordinal))
            {
                add("bundle", bytes);
            }
            else if (name.EndsWith(".bytes", StringComparison.Ordinal))
            {
                add("data-file", bytes);
                // These files seed two targets, compressed here and decompressed below; the add
                // callback checks the size again, since decompressing can push it past the limit.
                if (path.Contains("/mapInfo/", StringComparison.Ordinal))
                {
                    add("scene-description", ExtendBytes.Decompress(bytes));
                }
            }
        }
    }

    private static IEnumerable<byte[]> FrameStreams()
    {
        // The span is used up before the first yield, because it cannot live across one.
        var body = GameSchema.DescriptorSet.AsSpan(0, 40);
        var one = FrameCodec.Encode(2001, 1, body);
        var empty = FrameCodec.Encode(1009, 0, ReadOnlySpan<byte>.Empty);
        yield return [16, .. one];
        yield return [3, .. empty, .. one, .. empty];
        yield return [255, .. one, .. one];
    }

    private static VersionFileObject Record(string name, long version) => new()
    {
        fileName = name,
        md5 = "0123456789abcdef0123456789abcdef",
        fileCount = 1024,
        downVersion = version,
    };

    /// <summary>
    /// Builds a little-endian input: width and cell count as 16-bit values, one byte per cell, then
    /// two six-byte height records, (0, 1500) and (3, 3000). Every seventh cell is 0x80 and the
    /// rest cycle through 0 to 2 by index. A 3 by 5 map takes 4 + 15 + 12 = 31 bytes.
    /// </summary>
    private static byte[] MapSeed(int width, int height)
    {
        var grid = Enumerable.Range(0, width * height).Select(i => (byte)(i % 7 == 0 ? 0x80 : i % 3)).ToArray();
        var heights = new byte[2 * 6];
        for (var r = 0; r < 2; r++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(heights.AsSpan(r * 6), r * 3);
            BinaryPrimitives.WriteInt16LittleEndian(heights.AsSpan((r * 6) + 4), (short)(1500 * (r + 1)));
        }

        var seed = new byte[4 + grid.Length + heights.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(seed, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(seed.AsSpan(2), (ushort)grid.Length);
        grid.CopyTo(seed, 4);
        heights.CopyTo(seed, 4 + grid.Length);
        return seed;
    }

    /// <summary>
    /// Ordinal sorting makes the result independent of the file system's listing order. Contents
    /// are read one by one as the caller enumerates, so a Take loads only what it takes.
    /// </summary>
    private static IEnumerable<byte[]> Files(string folder, string pattern) =>
        Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories)
            .Where(p => new FileInfo(p).Length <= MaxSeedBytes)
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes);
}
