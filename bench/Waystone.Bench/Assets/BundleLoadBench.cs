/*
 * Builds one bundle in memory, writes it to a temporary folder on its own and again inside a
 * larger archive, then times several ways of getting at its contents. Setup must run before any
 * benchmark, since it creates the context, both files and the entry table they share. The direct
 * decoders index the raw file bytes with that table, while the loading benchmarks go through the
 * context's asset bundles and unload before returning, so no invocation starts with the previous
 * one's bundle still loaded. Only the asynchronous load runs frames, on a manual clock that
 * RunUntil advances.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Timing;

namespace Waystone.Bench.Assets;

/// <summary>
/// A bundle of 200 mixed assets (60 PNG textures from the demo's art, 100 meshes of 600 to 4,200 vertices, 20 materials,
/// 20 texts) loaded asynchronously over frames into engine objects, against reading the same file with
/// File.ReadAllBytes and decoding the same textures (the engine's PNG reader) and meshes (the vertex arrays copied
/// out) directly, one after another and in parallel. Target: the asynchronous load at most 1.3 times the serial
/// baseline. The bundle read from the middle of a 64 MB archive shows what loading at an offset allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class BundleLoadBench
{
    private const int Textures = 60;
    private const int Meshes = 100;
    private const int Materials = 20;
    private const int Texts = 20;
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes; Setup places the bundle at half of that, offset
    /// 33,554,432.
    /// </summary>
    private const int ArchiveBytes = 64 << 20;

    private readonly ManualClock _clock = new();
    private string _root = null!;
    private string _bundlePath = null!;
    private string _archivePath = null!;
    private long _archiveOffset;
    private EngineContext _context = null!;
    private BundleEntry[] _entries = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bundle-bench-").FullName;
        _context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false, logFileName: null) { Clock = _clock });
        var bytes = MakeBundle();
        _bundlePath = Path.Combine(_root, "mixed.quorel");
        File.WriteAllBytes(_bundlePath, bytes);

        _archivePath = Path.Combine(_root, "base.pak");
        _archiveOffset = ArchiveBytes / 2;
        using (var archive = File.Create(_archivePath))
        {
            // Sizing the file first leaves space after the bundle as well as before it, so the
            // bundle ends mid-file as long as it is smaller than 32 MB.
            archive.SetLength(ArchiveBytes);
            archive.Position = _archiveOffset;
            archive.Write(bytes);
        }

        // The entries are copied into an array before the unload, so the decoders can use their
        // kinds, offsets and lengths without a loaded bundle and without timing the table read.
        var bundle = _context.AssetBundles.Open(_bundlePath);
        _entries = [.. bundle.Entries];
        bundle.Unload(true);
        Console.WriteLine($"// bundle: {_entries.Length} assets, {bytes.Length / 1048576.0:F2} MB; archive {ArchiveBytes >> 20} MB with the bundle at {_archiveOffset}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The context was built on paths under this folder, so it is disposed before the folder is
        // deleted.
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytesAndDecode()
    {
        var bytes = File.ReadAllBytes(_bundlePath);
        var total = 0;
        foreach (var entry in _entries)
        {
            total += Decode(bytes, entry);
        }

        return total;
    }

    [Benchmark]
    public int ReadAllBytesAndDecodeInParallel()
    {
        var bytes = File.ReadAllBytes(_bundlePath);
        var total = 0;
        // Workers share the byte array but only read it; the running total is the one thing they
        // write, hence the interlocked add.
        Parallel.ForEach(_entries, entry => Interlocked.Add(ref total, Decode(bytes, entry)));
        return total;
    }

    [Benchmark]
    public int LoadAsynchronously()
    {
        var request = _context.AssetBundles.LoadFromFileAsync(_bundlePath);
        RunUntil(request);
        var bundle = request.AssetBundle!;
        // Opening the bundle and loading its assets are separate operations, and the second can
        // only be requested once the first is done and has yielded the bundle.
        var assets = bundle.LoadAllAssetsAsync();
        RunUntil(assets);
        var count = assets.AllAssets.Length;
        bundle.Unload(true);
        return count;
    }

    [Benchmark]
    public int LoadSynchronously()
    {
        var bundle = _context.AssetBundles.LoadFromFile(_bundlePath)!;
        var count = bundle.LoadAllAssets().Length;
        bundle.Unload(true);
        return count;
    }

    /// <summary>Opening the bundle inside the archive and reading its table; its allocations are what the load costs beyond the assets.</summary>
    [Benchmark]
    public int OpenAtArchiveOffset()
    {
        var bundle = _context.AssetBundles.LoadFromFile(_archivePath, 0, (ulong)_archiveOffset)!;
        var count = bundle.Entries.Count;
        bundle.Unload(true);
        return count;
    }

    // What reading the payload directly takes: the PNG decoded into pixels, the vertex streams and indices copied out.
    private static int Decode(byte[] bytes, BundleEntry entry)
    {
        // Offsets count from the start of the bundle file, so the array must hold that whole file
        // and not the archive.
        var payload = bytes.AsSpan((int)entry.Offset, entry.Length);
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                // The PNG's byte length sits at offset 12 and its data starts at 16.
                var length = BinaryPrimitives.ReadInt32LittleEndian(payload[12..]);
                return PngFile.ReadRgba(payload.Slice(16, length)).Rgba.Length;
            case AssetKind.Mesh:
                var count = BinaryPrimitives.ReadInt32LittleEndian(payload);
                // For mesh0, with 625 vertices, positions start at 5, normals at 7,505 and uvs at
                // 15,005; the index count is at 20,013 and the 3,456 indices start at 20,018.
                var at = 5;
                var positions = MemoryMarshal.Cast<byte, Vector3>(payload.Slice(at, count * 12)).ToArray();
                at += count * 12;
                var normals = MemoryMarshal.Cast<byte, Vector3>(payload.Slice(at, count * 12)).ToArray();
                at += count * 12;
                var uvs = MemoryMarshal.Cast<byte, Vector2>(payload.Slice(at, count * 8)).ToArray();
                at += count * 8;
                at += 4 + 4;
                var indexCount = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
                at += 4 + 1;
                var indices = new int[indexCount];
                // Indices are stored as 16-bit values and widened to int one by one, so this
                // branch only suits meshes whose indices all fit in a ushort.
                var source = MemoryMarshal.Cast<byte, ushort>(payload.Slice(at, indexCount * 2));
                for (var i = 0; i < indexCount; i++)
                {
                    indices[i] = source[i];
                }

                return positions.Length + normals.Length + uvs.Length + indices.Length;
            // Materials and texts add nothing to the total; their only cost in the baselines is
            // being read with the file.
            default:
                return 0;
        }
    }

    private static MeshData Grid(int columns, int rows, float wave)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var z = 0; z <= rows; z++)
        {
            for (var x = 0; x <= columns; x++)
            {
                var p = new Vector3(x / (float)columns, MathF.Sin((x + z) * wave) * 0.1f, z / (float)rows);
                positions.Add(p);
                normals.Add(Vector3.Normalize(new Vector3(-MathF.Cos((x + z) * wave) * 0.1f, 1f, 0f)));
                uvs.Add(new Vector2(p.X, p.Z));
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                // Each row holds columns + 1 vertices. With 24 columns, the cell at x = 2, z = 1
                // has a = 27 and gives triangles 27, 52, 28 and 28, 52, 53.
                var a = (z * (columns + 1)) + x;
                indices.AddRange([a, a + columns + 1, a + 1, a + 1, a + columns + 1, a + columns + 2]);
            }
        }

        return new MeshData { Positions = [.. positions], Normals = [.. normals], Uv0 = [.. uvs], SubMeshes = [[.. indices]], Bounds = Bounds.Enclosing(positions.ToArray()) };
    }

    private static byte[] MakeBundle()
    {
        // Ordinal sorting keeps texture numbering independent of the order the file system lists
        // files in. At least one PNG must be found, or the modulo below divides by zero; fewer
        // than 60 are reused in turn.
        var pngs = Directory.EnumerateFiles(Path.Combine(SourceTree.Root, "game", "assets"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var writer = new AssetBundleWriter("bench/mixed.quorel");
        for (var i = 0; i < Textures; i++)
        {
            var png = File.ReadAllBytes(pngs[i % pngs.Count]);
            // Decoded only to learn the size; the bundle stores the PNG bytes unchanged.
            var (width, height, _) = PngFile.ReadRgba(png);
            writer.AddTexture($"texture{i}", new TextureData { Encoding = TextureEncoding.Png, Width = width, Height = height, Data = png });
        }

        for (var i = 0; i < Meshes; i++)
        {
            // Sides run through 24, 34, 44, 54 and 64, with up to two extra rows. The largest, 64
            // by 66 cells, has 65 * 67 = 4,355 vertices, well inside the 16-bit indices Decode
            // expects.
            var side = 24 + (i % 5 * 10);
            writer.AddMesh($"mesh{i}", Grid(side, side + (i % 3), 0.05f + (i * 0.001f)));
        }

        // Material i refers to texture i, so Materials must not exceed Textures or some references
        // would name textures the bundle lacks.
        for (var i = 0; i < Materials; i++)
        {
            writer.AddMaterial($"material{i}", new MaterialData
            {
                ShaderName = Engine.Rendering.BuiltInShaders.LitName,
                Properties = [MaterialProperty.OfTexture("_MainTex", new AssetRef(string.Empty, $"texture{i}", AssetKind.Texture)), MaterialProperty.OfVector("_Color", new Vector4(1, 1, 1, 1))],
            });
        }

        for (var i = 0; i < Texts; i++)
        {
            writer.AddText($"text{i}", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"line {i}\n", 50))));
        }

        return writer.ToArray();
    }

    /// <summary>
    /// Waiting for background work before each frame keeps the loop from spinning through empty
    /// frames while that work is still running. The clock moves a sixtieth of a second per frame
    /// however long the wait really took.
    /// </summary>
    private void RunUntil(Engine.Scenes.AsyncOperation operation)
    {
        while (!operation.IsDone)
        {
            _context.AssetBundles.WaitForBackgroundWork(TimeSpan.FromMinutes(1));
            _clock.AdvanceSeconds(1.0 / 60.0);
            _context.RunFrame();
        }
    }
}
