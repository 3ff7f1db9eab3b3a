/*
 * Checks which copy of a bundle is loaded and what happens when a copy is missing or damaged.
 * Tests publish bundles on a test content server or in an installed package, start the download
 * manager or load the local versions, then ask ScenePoolMgr for a bundle and run frames until it
 * is done or failed. They work through shared static managers, so the class belongs to the static
 * state collection, whose tests do not run in parallel with each other.
 */
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;

namespace Waystone.Client.Tests.Assets;

/// <summary>Where a bundle's bytes come from: the installed package at an offset, an urgent download, a repaired copy.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class BundleSourceTests : IAsyncLifetime
{
    private readonly DownloadFixture _f = DownloadFixture.Create();

    public async Task InitializeAsync() => await DownloadFixture.ServeAsync(_f);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public void ABundleMissingLocally_ComesThroughAnUrgentDownload_ThenLoads_WithoutTheBackgroundDownloads()
    {
        var nature = BundleRig.Make("scenery/nature.quorel", fill: w => w.AddTexture("leaf", BundleRig.Texture(40, 160, 60)));
        var other = BundleRig.Make("scenery/props.quorel");
        // With needFile false the first download can finish without this bundle, which leaves it
        // listed but absent on disk, as the test needs.
        _f.Cdn.Add("scenery/nature.quorel", nature, needFile: false);
        _f.Cdn.Add("scenery/props.quorel", other, needFile: false);
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.False(File.Exists(_f.PersistentFile("scenery/nature.quorel")));
        Assert.False(manager.lunchBG);

        var bundle = ScenePoolMgr.GetAssetBundleObject("scenery/nature", isSync: false)!;
        Texture2D? leaf = null;
        // The asset is asked for only once the bundle has finished, so a texture in leaf proves
        // that the whole chain ran: download, bundle load, asset load.
        bundle.AddFinish(o => o.LoadAssetASync<Texture2D>("leaf", t => leaf = t));
        Assert.True(_f.RunUntil(() => leaf is not null));
        Assert.Equal(new Engine.Mathematics.Color32(40, 160, 60, 255), leaf!.GetPixel(1, 1));
        Assert.Equal(nature, File.ReadAllBytes(_f.PersistentFile("scenery/nature.quorel")));
        Assert.Single(_f.SettledRequests("scenery/nature.quorel", 1));
        // The second optional bundle was not asked for, so a single request for it would mean that
        // the background downloads had started.
        Assert.Empty(_f.Cdn.RequestsFor("scenery/props.quorel"));
        Assert.Null(manager.GetVersionFileObject("scenery/nature.quorel"));
    }

    [Fact]
    public void ADamagedLooseCopy_IsRefusedBeforeLoading_DownloadedAgain_AndLoaded()
    {
        var hero = BundleRig.Make("prefab/hero.quorel");
        _f.Cdn.Add("prefab/hero.quorel", hero, needFile: true);
        _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        var damaged = (byte[])hero.Clone();
        // Flipping one bit keeps the file's length, so a check of size alone would miss the
        // damage; only the digest shows it.
        damaged[^3] ^= 0x40;
        File.WriteAllBytes(_f.PersistentFile("prefab/hero.quorel"), damaged);

        var bundle = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        // Waiting for either outcome lets a failed load end the wait early, and the next line then
        // tells which one it was.
        Assert.True(_f.RunUntil(() => bundle.isDone || bundle.isFailed));
        Assert.True(bundle.isDone);
        Assert.True(_f.Env.Logged(LogLevel.Warning, "prefab/hero.quorel: no local copy matches its digest; downloading it again"));
        Assert.Equal(hero, File.ReadAllBytes(_f.PersistentFile("prefab/hero.quorel")));
        Assert.Equal("prefab/hero.quorel", bundle.LoadAssetSync<TextAsset>("note")!.Text);
        // One request comes from the first download and one from the repair.
        Assert.Equal(2, _f.SettledRequests("prefab/hero.quorel", 2).Count);
    }

    [Fact]
    public void ABundleOnlyTheServerLacks_FailsItsRequest_InsteadOfWaitingForEver()
    {
        _f.Cdn.Add("scenery/lost.quorel", BundleRig.Make("scenery/lost.quorel"), needFile: false);
        _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        // The file goes only after the start has finished, so the client still knows the bundle
        // from its version data and learns that it is gone when it asks for it.
        File.Delete(Path.Combine(_f.Cdn.Root, "Android", "scenery/lost.quorel1"));

        var lost = ScenePoolMgr.GetAssetBundleObject("scenery/lost", isSync: false)!;
        Assert.True(_f.RunUntil(() => lost.isFailed));
        Assert.True(_f.Env.Logged(LogLevel.Error, "(the content server does not have it)"));
    }

    [Fact]
    public void APackagedBundle_LoadsFromItsArchiveOffset_AndADamagedInstalledCopyGivesWayToThePersistentOne()
    {
        var hero = BundleRig.Make("prefab/hero.quorel", fill: w => w.AddTexture("face", BundleRig.Texture(200, 150, 100)));
        var pet = BundleRig.Make("prefab/pet.quorel");
        // Pet comes first so that hero starts at a position other than zero, exactly pet.Length; a
        // loader that ignored the offset would read pet's bytes.
        var package = new TestPackage(3).BundleArchive("base.pak", ("prefab/pet.quorel", pet), ("prefab/hero.quorel", hero));
        package.WriteTo(_f.Env);
        PacketDownLoadMgr.Instance.LoadLocal();
        var entry = PacketDownLoadMgr.Instance.GetLocalVersion("prefab/hero.quorel")!;
        Assert.True(entry.zipLoad);
        Assert.Equal(pet.Length, entry.zipPosition);

        var installed = Path.Combine(_f.Env.PackagePlatform, "base.pak");
        var bytes = File.ReadAllBytes(installed);
        // The position is counted from hero's own start, so the damage falls inside hero and
        // leaves pet whole. Hero must be longer than 100 bytes for this to hold.
        bytes[entry.zipPosition + 100] ^= 0x01;
        File.WriteAllBytes(installed, bytes);

        var bundle = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        Assert.True(_f.RunUntil(() => bundle.isDone || bundle.isFailed));
        Assert.True(bundle.isDone);
        // The texture's colour shows that hero itself was read, from the persistent copy of the
        // archive, since the installed one no longer matches.
        Assert.Equal(new Engine.Mathematics.Color32(200, 150, 100, 255), bundle.LoadAssetSync<Texture2D>("face")!.GetPixel(0, 0));

        // Both copies damaged: nothing damaged is loaded; the file is fetched again.
        bundle.DeleteAllRef();
        // Files already found good are remembered; clearing that memory makes the copy damaged
        // below go through its check again.
        ClientServices.Current.VerifiedBundleFiles.Clear();
        var copy = _f.PersistentFile("base.pak");
        var persistent = File.ReadAllBytes(copy);
        persistent[entry.zipPosition + 100] ^= 0x01;
        File.WriteAllBytes(copy, persistent);
        var again = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        Assert.True(_f.RunUntil(() => _f.Env.Logged(LogLevel.Warning, "no local copy matches its digest")));
        Assert.False(again.isDone);
        // The path in other letter case and the synchronous way in must hold to the same rule:
        // with no good copy, the bundle is not done.
        var sync = ScenePoolMgr.GetAssetBundleObject("Prefab/Hero", isSync: true)!;
        Assert.False(sync.isDone);
    }
}
