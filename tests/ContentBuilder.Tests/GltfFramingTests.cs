using System.Buffers.Binary;
using Waystone.ContentBuilder.Assets;

namespace Waystone.ContentBuilder.Tests;

/// <summary>A binary glTF whose framing lies about its lengths is refused before anything is read at those lengths.</summary>
public sealed class GltfFramingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, int, uint> Damage() => new()
    {
        // Offsets: 8 the file's length, 12 the JSON chunk's length, 4 the version.
        { "the file's length beyond the file", 8, 0x7FFF0000 },
        { "a chunk's length beyond the file", 12, 0x3F000000 },
        { "another version", 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Import_OfABinaryFileWithAWrongLength_IsRefusedWithoutReadingAtIt(string what, int offset, uint value)
    {
        var bytes = File.ReadAllBytes(Path.Combine(SourceTree.Game, "assets", "models", "props", "barrel.glb"));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
        var path = _folder.Write("barrel.glb", bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(path, "barrel"));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
        Assert.NotNull(what);
        Assert.Contains("binary glTF", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Import_OfAnIntactBinaryFile_StillReadsIt()
    {
        var model = GltfImporter.Import(Path.Combine(SourceTree.Game, "assets", "models", "props", "barrel.glb"), "barrel");
        Assert.NotEmpty(model.Meshes);
    }
}
