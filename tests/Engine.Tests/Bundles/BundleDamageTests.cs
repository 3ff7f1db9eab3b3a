/*
 * Damages copies of one small bundle and checks what loading makes of them. Random flips and
 * overwrites go through CheckDamaged, which compares what still loads with fingerprints of the
 * intact assets. Forged lengths and counts have their checksums recomputed by Redigest or
 * ResealEntry, so that they get past the checksums and reach the check under test. Open throws on
 * a bad bundle, while LoadFromFile logs the error and returns null, and the tests use both.
 */
using System.Buffers.Binary;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Bundles;

/// <summary>
/// Damaged and hostile bundles: whatever is flipped, cut or forged, loading gives <see cref="AssetBundleException"/> (or,
/// through the logging entry points, null and an error naming the bundle), never another exception and never a
/// half-made asset: every asset that loads is the one that was written.
/// </summary>
public sealed class BundleDamageTests : IDisposable
{
    /// <summary>
    /// Built once and shared by the tests, so a test must clone the array before it changes a byte.
    /// </summary>
    private static readonly Lazy<byte[]> s_bundle = new(() => BundleSamples.Small().ToArray());
    /// <summary>
    /// Asset names mapped to their intact content. The values are strings, so they outlive the
    /// engine that loaded the assets. Distinct is needed because ToDictionary throws on a repeated
    /// name.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> s_fingerprints = new(() =>
    {
        using var engine = new TestEngine();
        var bundle = engine.Context.AssetBundles.LoadFromMemory(s_bundle.Value)!;
        return bundle.GetAllAssetNames().Distinct().ToDictionary(n => n, n => Fingerprint(bundle.LoadAsset<EngineObject>(n)));
    });

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Property(MaxTest = 400)]
    public void AnyBitFlip_IsRefused_OrLeavesOnlyTheAssetsItMissed(NonNegativeInt position, byte mask)
    {
        var bytes = (byte[])s_bundle.Value.Clone();
        var at = position.Get % bytes.Length;
        // XOR with 0 would leave the byte as it was, so a zero mask becomes 1 and the file is
        // truly changed.
        bytes[at] ^= mask == 0 ? (byte)1 : mask;
        CheckDamaged(bytes, $"flip at {at}");
    }

    [Property(MaxTest = 200)]
    public void AnyTruncation_IsRefusedAtLoad(NonNegativeInt cut)
    {
        // The remainder runs from 0 to the length less one, so at least one byte is missing and
        // the empty file is among the cases.
        var length = cut.Get % s_bundle.Value.Length;
        var ex = Assert.Throws<AssetBundleException>(() => _engine.Context.AssetBundles.Open(WriteFile(s_bundle.Value.AsSpan(0, length).ToArray())));
        Assert.Contains("cut short", ex.Message, StringComparison.Ordinal);
    }

    [Property(MaxTest = 200)]
    public void RandomOverwrites_NeverThrowAnythingElse(NonNegativeInt position, byte[] junk)
    {
        var bytes = (byte[])s_bundle.Value.Clone();
        var at = position.Get % bytes.Length;
        // Junk is clipped at the end of the file. It may be empty or match what was there, and
        // then the bundle simply loads with its right values.
        junk.AsSpan(0, Math.Min(junk.Length, bytes.Length - at)).CopyTo(bytes.AsSpan(at));
        CheckDamaged(bytes, $"overwrite at {at}");
    }

    [Theory]
    [InlineData(16, int.MaxValue, "table of contents")]
    [InlineData(20, int.MaxValue, "entries do not fit")]
    [InlineData(8, long.MaxValue, "cut short or damaged")]
    public void ForgedLengthsInAHeaderWithAValidDigest_AreRefusedBeforeAnythingIsAllocated(int field, long value, string reason)
    {
        var bytes = (byte[])s_bundle.Value.Clone();
        // The field at 8 is 64 bits wide, those at 16 and 20 are 32.
        if (field == 8)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(field), value);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(field), (int)value);
        }

        // Without a fresh digest the bundle could be refused for the digest, and the length check
        // would not be reached.
        Redigest(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // WriteFile runs inside the lambda, so the 64 KiB limit covers writing the file as well as
        // opening it.
        var ex = Assert.Throws<AssetBundleException>(() => _engine.Context.AssetBundles.Open(WriteFile(bytes)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64 * 1024);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AForgedCountInsideAPayloadWithAValidChecksum_FailsThatAssetWithoutAllocatingForIt()
    {
        var writer = new AssetBundleWriter("forged.quorel");
        writer.AddMesh("huge", BundleSamples.Mesh);
        var bytes = writer.ToArray();
        var entry = BundleLoadingTests.ReadEntries(bytes).Single();

        // A vertex count of four million in a payload of a few hundred bytes, its checksums made to agree.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan((int)entry.Offset), Mesh.MaxVertexCount);
        ResealEntry(bytes, entry);
        // Opening succeeds because the checksums agree. The forged count comes to light when the
        // mesh is decoded, and then the load gives null and an error.
        var bundle = _engine.Context.AssetBundles.Open(WriteFile(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset<Mesh>("huge"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64 * 1024);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "asset bundle 'forged.quorel', asset 'huge': does not decode"));
    }

    [Theory]
    [InlineData("NOPE", 1, "not an asset bundle")]
    [InlineData("WSAB", 2, "format version 2; this build reads version 1")]
    public void AnotherFileOrFormatVersion_IsNamedAsSuch(string magic, ushort version, string reason)
    {
        var bytes = (byte[])s_bundle.Value.Clone();
        // The digest is deliberately left stale. Magic and version must be checked before it, or
        // the error would speak of damage and not of the wrong file or version.
        System.Text.Encoding.ASCII.GetBytes(magic).CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), version);
        var path = WriteFile(bytes);
        Assert.Null(_engine.Context.AssetBundles.LoadFromFile(path));
        Assert.Contains(_engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns an asset's content into a string, so that assets from different engines can be
    /// compared by value. A type without an arm of its own is compared by type and name alone; give
    /// a new asset type an arm if its content should count.
    /// </summary>
    private static string Fingerprint(EngineObject? asset) => asset switch
    {
        null => "null",
        Texture2D t => $"{t.Width}x{t.Height}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Data))}",
        Mesh m => $"{m.VertexCount}:{string.Join(',', m.Vertices)}:{string.Join(',', m.Indices.ToArray())}:{m.Bounds}",
        Sprite s => $"{s.Rect}{s.Pivot}{s.Border}{s.PixelsPerUnit}",
        SpriteAtlas a => string.Join(';', a.Sprites.Select(s => $"{s.Name}{s.Rect}{s.Border}")),
        Material m => $"{m.ShaderName}{m.RenderQueue}{string.Join(',', m.ShaderKeywords)}{m.GetVector("_Color")}{m.GetFloat("_Glow")}{m.MainTexture?.Name}",
        AudioClip c => $"{c.Channels}/{c.Frequency}/{c.Samples}/{Convert.ToHexString(c.EncodedData.Span)}",
        AnimationClip c => $"{c.Length}{c.WrapMode}{string.Join(',', c.Curves.Select(k => k.Path + string.Join(' ', k.Values)))}",
        TextAsset t => t.Text,
        Template t => t.ToJson(),
        AnimatorController c => string.Join(';', c.States.Select(st => $"{st.Name}{st.Clip?.Name}{st.Speed}{st.Loop}{st.Transitions.Count}")) + c.DefaultState,
        AssetBundleManifest m => string.Join(',', m.GetAllAssetBundles().Select(b => b + string.Join('+', m.GetAllDependencies(b)))),
        _ => asset.GetType().Name + asset.Name,
    };

    /// <summary>
    /// Recomputes the header's digest in place after a header field was changed. A forged table
    /// length of int.MaxValue is first clamped to the bytes behind the header and then to the real
    /// table length, so the slice stays inside the array and the digest covers the real table.
    /// </summary>
    private static void Redigest(byte[] bytes)
    {
        var tableLength = Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)), 0, bytes.Length - BundleFormat.HeaderLength);
        var original = BinaryPrimitives.ReadInt32LittleEndian(s_bundle.Value.AsSpan(16));
        BundleTable.Digest(bytes.AsSpan(0, BundleFormat.HeaderFieldsLength), bytes.AsSpan(BundleFormat.HeaderLength, Math.Min(tableLength, original)), bytes.AsSpan(BundleFormat.HeaderFieldsLength, BundleFormat.DigestLength));
    }

    // Rewrites the entry's checksum in the table, then the content checksum and the digest, as a forger would.
    private static void ResealEntry(byte[] bytes, BundleEntry entry)
    {
        // The table length must still be the true one here, since it is used unclamped.
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
        var table = bytes.AsSpan(BundleFormat.HeaderLength, tableLength);
        // The checksum is taken to be the last four bytes of the table, so this works for the last
        // entry; the caller's bundle has just one.
        var crcAt = tableLength - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(table[crcAt..], Crc32C.Compute(bytes.AsSpan((int)entry.Offset, entry.Length)));
        // Order matters: this checksum covers the table with the entry checksum just written, and
        // the digest after it covers the table too.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), Crc32C.Compute(bytes.AsSpan(BundleFormat.HeaderLength)));
        BundleTable.Digest(bytes.AsSpan(0, BundleFormat.HeaderFieldsLength), table, bytes.AsSpan(BundleFormat.HeaderFieldsLength, BundleFormat.DigestLength));
    }

    // Every load path, each asset on its own: only AssetBundleException may come out, and what loads is what was written.
    private void CheckDamaged(byte[] bytes, string what)
    {
        var path = WriteFile(bytes);
        AssetBundle bundle;
        try
        {
            bundle = _engine.Context.AssetBundles.Open(path);
        }
        catch (AssetBundleException ex)
        {
            // Refusing the whole bundle is a good outcome, as long as the exception names the
            // bundle.
            Assert.False(string.IsNullOrEmpty(ex.Bundle), what);
            return;
        }

        try
        {
            var expected = s_fingerprints.Value;
            foreach (var name in bundle.GetAllAssetNames().Distinct())
            {
                var asset = bundle.LoadAsset<EngineObject>(name);
                // Null means this asset was refused, which is allowed. An asset that does load
                // must have a name the intact bundle has, and the same content.
                if (asset is not null)
                {
                    Assert.True(expected.TryGetValue(name, out var fingerprint) && fingerprint == Fingerprint(asset), $"{what}: '{name}' loaded with other values");
                }
            }

            // Refused assets leave errors in the log, and each must say that it concerns an asset
            // bundle.
            Assert.All(_engine.Log.AtLeast(LogLevel.Error), e => Assert.Contains("asset bundle '", e.Message, StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too. It frees the bundle's name, since a second bundle
            // of that name is refused while the first is loaded.
            bundle.Unload(true);
        }
    }

    private string WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(_engine.Root);
        // A new name for each call, so no case opens a file left by another.
        var path = Path.Combine(_engine.Root, Guid.NewGuid().ToString("N") + ".quorel");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
