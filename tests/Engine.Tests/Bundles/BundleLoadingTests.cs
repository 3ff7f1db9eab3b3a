/*
 * Writes bundles to the test engine's folder and loads them from there, at once or over frames.
 * Async requests do their work in the background but complete in an engine step, so tests wait for
 * the background work, check that nothing has finished yet, and then step. WaitForCompletion
 * finishes a request without a step. Other tests follow object identity through unloading, and
 * references that resolve while the other bundle is loaded.
 */
using System.Text;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Bundles;

/// <summary>Loading bundles from files and archives, synchronously and over frames, unloading, and references between bundles.</summary>
public sealed class BundleLoadingTests : IDisposable
{
    /// <summary>
    /// The longest wait for background work, so that a stuck load ends the wait and does not hang
    /// the run.
    /// </summary>
    private static readonly TimeSpan s_workTimeout = TimeSpan.FromSeconds(30);
    private static readonly Lazy<byte[]> s_small = new(() => BundleSamples.Small().ToArray());

    private readonly TestEngine _engine = new();

    public BundleLoadingTests()
    {
        Directory.CreateDirectory(_engine.Root);
    }

    private AssetBundleSystem Bundles => _engine.Context.AssetBundles;

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleInsideALargerFile_LoadsFromItsOffset_ReadingOnlyItsOwnBytes(bool async)
    {
        // 8 MiB of zeros in front of the bundle, far above the 64 KiB a load from an offset may
        // allocate.
        const int before = 8 << 20;
        var path = Path.Combine(_engine.Root, "base.pak");
        using (var archive = File.Create(path))
        {
            archive.Write(new byte[before]);
            archive.Write(s_small.Value);
            // Bytes after the bundle show that it must find its own end and not take the end of
            // the file for it.
            archive.Write(Encoding.ASCII.GetBytes("and another archive entry after it"));
        }

        // The counter covers the calling thread alone, so it says nothing of work done in the
        // background; the limit is checked for the synchronous load.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        AssetBundle? bundle;
        if (async)
        {
            var request = Bundles.LoadFromFileAsync(path, offset: before);
            bundle = request.WaitForCompletion();
        }
        else
        {
            bundle = Bundles.LoadFromFile(path, offset: before);
        }

        var spent = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.NotNull(bundle);
        if (!async)
        {
            // The table of contents and the bundle object, never the megabytes in front of it.
            Assert.InRange(spent, 0, 64 * 1024);
        }

        // Loading assets proves that their positions are counted from the start of the bundle and
        // not of the file.
        Assert.Equal(BundleSamples.Mesh.Positions, bundle.LoadAsset<Mesh>("cube")!.Vertices);
        Assert.Equal("表 one\ntwo", bundle.LoadAsset<TextAsset>("notes")!.Text);
    }

    [Fact]
    public void LoadFromFileAsync_CompletesOnALaterFrame_NeverDuringTheCall()
    {
        var path = Write("a.quorel", s_small.Value);
        var completions = 0;
        var request = Bundles.LoadFromFileAsync(path);
        request.Completed += _ => completions++;
        // The background part is over here, yet the request is not done: the result is handed over
        // in the next step.
        Assert.True(Bundles.WaitForBackgroundWork(s_workTimeout));
        Assert.False(request.IsDone);
        Assert.Null(request.AssetBundle);

        _engine.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Same(Bundles.Find(BundleSamples.Name), request.AssetBundle);

        // Subscribing after completion runs at once.
        request.Completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Fact]
    public void LoadAssetAsync_DecodesOffTheMainThread_AndGivesTheObjectASyncLoadGives()
    {
        var bundle = Bundles.Open(Write("a.quorel", s_small.Value));
        var request = bundle.LoadAssetAsync<Material>("tinted");
        Assert.True(Bundles.WaitForBackgroundWork(s_workTimeout));
        Assert.False(request.IsDone);
        _engine.Step();
        Assert.True(request.IsDone);
        var material = Assert.IsType<Material>(request.Asset);
        // Both ways of loading share one object per asset, so a sync load after an async one must
        // not decode a second copy.
        Assert.Same(material, bundle.LoadAsset<Material>("tinted"));
        // The texture the material refers to was loaded along with it, and it is the same object a
        // direct load gives.
        Assert.Same(bundle.LoadAsset<Texture2D>("shadow"), material.MainTexture);

        // Even for an asset that is loaded already, the request completes in a step, so callers
        // see the same order in both cases.
        var again = bundle.LoadAssetAsync<Material>("tinted");
        Assert.False(again.IsDone);
        _engine.Step();
        Assert.Same(material, again.Asset);

        var all = bundle.LoadAllAssetsAsync();
        all.WaitForCompletion();
        Assert.True(all.IsDone);
        Assert.Same(material, all.AllAssets.Single(a => a is Material));
        // The results come in the order of the bundle's entries, each of the type that belongs to
        // its kind.
        Assert.Equal(bundle.Entries.Select(e => AssetKindTypes.TypeOf(e.Kind)), all.AllAssets.Select(a => a.GetType()));
    }

    [Fact]
    public void AMissingAsset_GivesNull_SyncAndAsync_AndAnAtlasSpriteComesAsync()
    {
        var bundle = Bundles.Open(Write("a.quorel", s_small.Value));
        Assert.Null(bundle.LoadAsset<Mesh>("nothing"));
        // The name exists, but as a texture, so asking for a mesh gives null.
        Assert.Null(bundle.LoadAsset<Mesh>("shadow"));
        var missing = bundle.LoadAssetAsync<Mesh>("nothing");
        var sprite = bundle.LoadAssetAsync<Sprite>("b");
        // One step is enough for the missing asset, without waiting for background work. The
        // sprite gets a wait and a second step, as its decoding may still be running.
        _engine.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Bundles.WaitForBackgroundWork(s_workTimeout);
        _engine.Step();
        Assert.Equal("b", Assert.IsType<Sprite>(sprite.Asset).Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_DestroysItsObjectsOnlyWhenAsked_AndFreesTheName(bool unloadAllObjects)
    {
        var path = Write("a.quorel", s_small.Value);
        var bundle = Bundles.Open(path);
        var mesh = bundle.LoadAsset<Mesh>("cube")!;
        var shader = bundle.LoadAsset<Shader>("tint")!;

        // A bundle can not be loaded twice at the same time; the second load gives null and an
        // error.
        Assert.Null(Bundles.LoadFromFile(path));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "is loaded already"));

        // With false the mesh and shader live on, but the bundle lets go of them: the mesh has no
        // key any more, and loading again makes new objects. With true they are destroyed, and the
        // shader can no longer be found by name.
        bundle.Unload(unloadAllObjects);
        Assert.False(bundle.IsLoaded);
        Assert.Null(bundle.LoadAsset<Mesh>("cube"));
        Assert.Equal(unloadAllObjects, mesh.IsDestroyed);
        Assert.Equal(unloadAllObjects, _engine.Context.Rendering.Shaders.Find(BundleSamples.ShaderName) is null);
        Assert.Null(_engine.Context.Assets.KeyOf(mesh));

        var again = Bundles.Open(path);
        Assert.NotSame(mesh, again.LoadAsset<Mesh>("cube"));
        Assert.NotSame(shader, again.LoadAsset<Shader>("tint"));
    }

    [Fact]
    public void References_IntoAnotherBundle_ResolveWhileItIsLoaded_AndAreReportedOtherwise()
    {
        var textures = new AssetBundleWriter("tex/shared.quorel");
        var png = File.ReadAllBytes(BundleSamples.PngPath);
        // The declared size is read from the PNG itself, so the two agree.
        var (w, h) = BundleSamples.PngSize(png);
        textures.AddTexture("shadow", new TextureData { Encoding = TextureEncoding.Png, Width = w, Height = h, Data = png });
        var materials = new AssetBundleWriter("mat/props.quorel");
        // The dependency names the bundle, while the references below name the bundle and the
        // asset in it.
        materials.AddDependency("tex/shared.quorel");
        materials.AddMaterial("lit", new MaterialData
        {
            ShaderName = BuiltInShaders.LitName,
            Properties = [MaterialProperty.OfTexture("_MainTex", new AssetRef("tex/shared.quorel", "shadow", AssetKind.Texture))],
        });
        materials.AddSprite("dot", new SpriteData { Texture = new AssetRef("tex/shared.quorel", "shadow", AssetKind.Texture), Rect = new(0, 0, 4, 4) });
        var materialPath = Write("props.quorel", materials.ToArray());
        var texturePath = Write("shared.quorel", textures.ToArray());

        // Opening works without the other bundle. A sprite can not do without its texture and
        // gives null, while a material loads with its texture left null.
        var early = Bundles.Open(materialPath);
        Assert.Null(early.LoadAsset<Sprite>("dot"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "which is not loaded"));
        Assert.Null(early.LoadAsset<Material>("lit")!.MainTexture);
        // Unloading frees the name and drops the material that has no texture, so the next load
        // resolves the reference afresh.
        early.Unload(true);

        var shared = Bundles.Open(texturePath);
        var bundle = Bundles.Open(materialPath);
        Assert.Same(shared.LoadAsset<Texture2D>("shadow"), bundle.LoadAsset<Material>("lit")!.MainTexture);
        Assert.Equal(BuiltInShaders.LitName, bundle.LoadAsset<Material>("lit")!.Shader!.Name);
        Assert.Same(shared.LoadAsset<Texture2D>("shadow"), bundle.LoadAsset<Sprite>("dot")!.Texture);
    }

    [Fact]
    public void TheContentChecksum_WhenGiven_ReadsEveryByte_SoDamageAnywhereRefusesTheBundle()
    {
        var bytes = (byte[])s_small.Value.Clone();
        var entry = ReadEntries(bytes).Single(e => e.Name == "cube");
        // The flipped bit lies in the mesh's payload, so the header and the table of contents stay
        // intact.
        bytes[entry.Offset + 3] ^= 0x10;
        var path = Write("a.quorel", bytes);
        // Taken from the intact bytes at offset 24, where the header keeps the content checksum.
        var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s_small.Value.AsSpan(24));

        Assert.Null(Bundles.LoadFromFile(path, crc));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "damaged: its content checksum"));

        // Without the checksum argument the bundle opens. The damage shows when the mesh is
        // loaded, and the texture beside it still loads.
        var lazy = Bundles.Open(path);
        Assert.Null(lazy.LoadAsset<Mesh>("cube"));
        Assert.True(_engine.Log.Contains(LogLevel.Error, $"asset bundle '{BundleSamples.Name}', asset 'cube': damaged"));
        Assert.NotNull(lazy.LoadAsset<Texture2D>("shadow"));
        // The copy opened next has the same bundle name, so this one has to go first. That copy
        // then loads with the same checksum, which shows the value itself was right.
        lazy.Unload(true);
        Assert.NotNull(Bundles.LoadFromFile(Write("b.quorel", s_small.Value), crc));
    }

    [Fact]
    public void AMissingFile_IsAnErrorNamingIt()
    {
        var path = Path.Combine(_engine.Root, "gone.quorel");
        Assert.Null(Bundles.LoadFromFile(path));
        var request = Bundles.LoadFromFileAsync(path);
        Assert.Null(request.WaitForCompletion());
        // One error from the direct load and one from the request, both giving the path.
        Assert.Equal(2, _engine.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Reads the table of contents without an engine, so that tests here and in BundleDamageTests
    /// can find where an asset's payload lies. The bytes must still have a valid header and table.
    /// </summary>
    internal static BundleEntry[] ReadEntries(byte[] bytes)
    {
        using var source = BundleSource.FromMemory(bytes, "test");
        return BundleTable.Read(source, "test").Entries;
    }

    /// <summary>
    /// Writes into the engine's folder, which the constructor creates. A name used twice in one
    /// test overwrites the earlier file.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_engine.Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
