using System.Buffers.Binary;
using System.Text;
using Waystone.Client.World;
using Waystone.ContentBuilder.Assets;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Scenes;

namespace Waystone.Fuzz.Targets;

/// <summary>Downloaded and packaged assets: bundles and what they hold, PNG images, map grids and heights, scene documents, models.</summary>
internal static class AssetTargets
{
    /// <summary>
    /// A bundle's table, content and every entry decoded. Checksums and the digest are put right first: with them
    /// wrong nothing past the header is read, and the fuzzer would spend its time there.
    /// </summary>
    public static void Bundle(byte[] input)
    {
        Repair(input);
        using var source = BundleSource.FromMemory(input, "fuzz.quorel");
        var table = BundleTable.Read(source, "fuzz.quorel");
        table.VerifyContent(source, table.ContentCrc);
        for (var i = 0; i < table.Entries.Length; i++)
        {
            var entry = table.Entries[i];
            var payload = input.AsSpan((int)entry.Offset, entry.Length);
            var prepared = AssetDecoder.Prepare(source, table.Name, i, entry with { Crc = Crc32C.Compute(payload) });
            _ = AssetDecoder.References(prepared).Count();
        }
    }

    /// <summary>
    /// Colour and 16-bit grey decoding, the two ways the engine reads PNG files. Chunk checksums are put right first,
    /// as for bundles: with one wrong the decoder stops at that chunk.
    /// </summary>
    public static void Png(byte[] input)
    {
        RepairPng(input);
        try
        {
            _ = PngDecoder.Decode(input);
        }
        catch (InvalidDataException)
        {
        }

        _ = PngDecoder.DecodeGray16(input, out _, out _);
    }

    /// <summary>The first two bytes are the map's width in cells; a second length splits grid from height records.</summary>
    public static void MapGrid(byte[] input)
    {
        if (input.Length < 4)
        {
            return;
        }

        var widthCells = BinaryPrimitives.ReadUInt16LittleEndian(input);
        var gridLength = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(2)), input.Length - 4);
        var grid = input.AsSpan(4, gridLength).ToArray();
        var heights = input.AsSpan(4 + gridLength).ToArray();
        var map = new MapGrid(widthCells * Client.World.MapGrid.tile_width, 0, grid, heights.Length == 0 ? null : heights, "fuzz");
        if (map.Length > 0 && map.Width > 0)
        {
            _ = map.GetItem(map.Width - 1, map.Height - 1);
        }
    }

    public static void Scene(byte[] input) => SceneAsset.Check(Encoding.UTF8.GetString(input), "fuzz");

    public static void SceneDescription(byte[] input)
    {
        _ = ClientRig.PersistentData;
        _ = SceneInfoJson.Read(input);
    }

    public static void Template(byte[] input) => Engine.Templates.Template.Check(Encoding.UTF8.GetString(input), "fuzz");

    /// <summary>A binary or a text glTF file, by its first byte, through the content builder's importer.</summary>
    public static void Gltf(byte[] input)
    {
        var path = ClientRig.Scratch(input.Length > 0 && input[0] == (byte)'{' ? "fuzz.gltf" : "fuzz.glb");
        File.WriteAllBytes(path, input);
        _ = GltfImporter.Import(path, "fuzz");
    }

    private static void RepairPng(byte[] png)
    {
        const int Signature = 8;
        for (var at = Signature; png.Length - at >= 12;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > (uint)(png.Length - at - 12))
            {
                return;
            }

            var typeAndData = png.AsSpan(at + 4, 4 + (int)length);
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + (int)length), PngDecoder.Crc32(typeAndData));
            at += 12 + (int)length;
        }
    }

    private static void Repair(byte[] bundle)
    {
        if (bundle.Length < BundleFormat.HeaderLength)
        {
            return;
        }

        var header = bundle.AsSpan(0, BundleFormat.HeaderLength);
        var length = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        if (length < BundleFormat.HeaderLength || length > bundle.Length || tableLength <= 0 || tableLength > length - BundleFormat.HeaderLength)
        {
            return;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32C.Compute(bundle.AsSpan(BundleFormat.HeaderLength, (int)length - BundleFormat.HeaderLength)));
        BundleTable.Digest(header[..BundleFormat.HeaderFieldsLength], bundle.AsSpan(BundleFormat.HeaderLength, tableLength), header[BundleFormat.HeaderFieldsLength..]);
    }
}
