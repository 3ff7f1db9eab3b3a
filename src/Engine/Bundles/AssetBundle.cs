using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;

namespace Waystone.Engine.Bundles;

/// <summary>
/// A loaded bundle file: its table of contents is in memory, its payloads stay in the file (or the package archive)
/// and are read, checked and decoded when an asset is asked for. Each asset is made once and handed out again while it
/// lives. Names are compared without case; a name may be shared by assets of different kinds.
/// </summary>
/// <remarks>Main thread. Asynchronous loads decode on worker threads and complete on a later frame.</remarks>
public sealed class AssetBundle : Asset
{
    private readonly AssetBundleSystem _system;
    private readonly BundleTable _table;
    private readonly EngineObject?[] _assets;
    private readonly Dictionary<string, int[]> _byName;
    private readonly HashSet<int> _creating = [];
    private BundleSource? _source;
    private bool _unloadObjects;

    internal AssetBundle(AssetBundleSystem system, BundleTable table, BundleSource source)
        : base(system.Context, table.Name)
    {
        _system = system;
        _table = table;
        _source = source;
        _assets = new EngineObject?[table.Entries.Length];
        _byName = table.Entries
            .Select((entry, index) => (entry.Name, index))
            .GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.Select(e => e.index).ToArray(), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The canonical names of the bundles whose assets this one's assets refer to.</summary>
    public IReadOnlyList<string> Dependencies => _table.Dependencies;

    /// <summary>The table of contents, in file order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _table.Entries;

    /// <summary>The bundle's length in its file, header included.</summary>
    public long Length => _table.Length;

    public bool IsLoaded => _source is not null;

    /// <summary>True when the bundle holds scenes only.</summary>
    public bool IsStreamedSceneAssetBundle => _table.Entries.Length > 0 && _table.Entries.All(e => e.Kind == AssetKind.Scene);

    internal BundleSource? Source => _source;

    /// <summary>Loads a bundle file (or the bundle at <paramref name="offset"/> of a package archive); null, logged, when it cannot be read.</summary>
    /// <param name="crc">0, or the bundle's content checksum, which then reads and checks every byte first.</param>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0) =>
        EngineContext.Current.AssetBundles.LoadFromFile(path, crc, offset);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0) =>
        EngineContext.Current.AssetBundles.LoadFromFileAsync(path, crc, offset);

    public static AssetBundle? LoadFromMemory(byte[] bytes, uint crc = 0) => EngineContext.Current.AssetBundles.LoadFromMemory(bytes, crc);

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => EngineContext.Current.AssetBundles.Loaded;

    public static void UnloadAllAssetBundles(bool unloadAllObjects) => EngineContext.Current.AssetBundles.UnloadAll(unloadAllObjects);

    public string[] GetAllAssetNames() => [.. _table.Entries.Select(e => e.Name)];

    /// <summary>The names of the scenes this bundle makes loadable while it is loaded.</summary>
    public string[] GetAllScenePaths() => [.. _table.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name)];

    public bool Contains(string name) => name is not null && _byName.ContainsKey(name);

    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name and type (a sprite may also come from an atlas of this bundle); null when there is none, or logged when it fails.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoaded || string.IsNullOrEmpty(name))
        {
            return null;
        }

        var index = FindIndex(name, type);
        if (index >= 0)
        {
            return OfType(Guarded(() => LoadEntry(index)), type);
        }

        return type.IsAssignableFrom(typeof(Sprite)) ? SpriteFromAtlases(name) : null;
    }

    /// <summary>Every asset, in file order (those that fail are logged and left out).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets<EngineObject>();

    public T[] LoadAllAssets<T>()
        where T : EngineObject => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<EngineObject>();
        for (var i = 0; IsLoaded && i < _table.Entries.Length; i++)
        {
            if (AssetKindTypes.Fits(_table.Entries[i].Kind, type) && OfType(Guarded(() => LoadEntry(i)), type) is { } asset)
            {
                result.Add(asset);
            }
        }

        return [.. result];
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Decodes the asset (and the assets of this bundle it needs) on a worker thread; it is made on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var index = IsLoaded && !string.IsNullOrEmpty(name) ? FindIndex(name, type) : -1;
        var wanted = index >= 0 ? [index] : Array.Empty<int>();
        if (index < 0 && IsLoaded && !string.IsNullOrEmpty(name) && type.IsAssignableFrom(typeof(Sprite)))
        {
            // A sprite packed into an atlas: the atlas comes in the same request.
            wanted = [.. _table.Entries.Select((e, i) => (e, i)).Where(x => x.e.Kind == AssetKind.SpriteAtlas).Select(x => x.i)];
            return StartRequest(wanted, () => SpriteFromAtlases(name));
        }

        return StartRequest(wanted, () => index >= 0 ? OfType(Guarded(() => LoadEntry(index)), type) : null);
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var wanted = IsLoaded ? _table.Entries.Select((e, i) => (e, i)).Where(x => AssetKindTypes.Fits(x.e.Kind, type)).Select(x => x.i).ToArray() : [];
        var request = StartRequest(wanted, () => null, all: () => LoadAllAssets(type));
        return request;
    }

    /// <summary>
    /// Forgets the bundle: its file is closed, its scenes are no longer loadable, its name may be loaded again.
    /// With <paramref name="unloadAllLoadedObjects"/> every asset made from it is destroyed too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        _unloadObjects = unloadAllLoadedObjects;
        DestroyImmediate(this);
    }

    public override string ToString() => $"{Name} (AssetBundle, {_table.Entries.Length} assets)";

    // A data entry is made before its type is known; one of another data type is not the asset asked for.
    private static EngineObject? OfType(EngineObject? asset, Type type) => asset is not null && type.IsInstanceOfType(asset) ? asset : null;

    /// <summary>The asset an entry of this bundle refers to by name and kind; null when it is missing or fails (logged).</summary>
    internal EngineObject? LoadByReference(string name, AssetKind kind)
    {
        var index = FindIndex(name, AssetKindTypes.TypeOf(kind), exactKind: kind);
        return index >= 0 && IsLoaded ? Guarded(() => LoadEntry(index)) : null;
    }

    internal void BuildScene(string name, Scene scene)
    {
        if (LoadAsset<SceneAsset>(name) is { } asset)
        {
            asset.Build(scene);
        }
        else
        {
            Context.Log.Error($"asset bundle '{Name}': scene '{name}' could not be loaded; the scene stays empty");
        }
    }

    protected override void OnDestroyed()
    {
        _system.Forget(this);
        if (_unloadObjects)
        {
            for (var i = 0; i < _assets.Length; i++)
            {
                DestroyImmediate(_assets[i]);
            }
        }

        for (var i = 0; i < _assets.Length; i++)
        {
            if (_assets[i] is { } asset)
            {
                _system.ForgetKey(asset);
            }

            _assets[i] = null;
        }

        _source?.Dispose();
        _source = null;
    }

    private AssetBundleRequest StartRequest(int[] wanted, Func<EngineObject?> single, Func<EngineObject[]>? all = null)
    {
        var request = new AssetBundleRequest(_system);
        var source = _source;
        var todo = wanted.Where(i => !EngineObject.IsAlive(_assets[i])).ToArray();
        Dictionary<int, PreparedAsset>? prepared = null;
        List<AssetBundleException>? failures = null;
        _system.Start(
            request,
            todo.Length == 0 || source is null ? null : () => (prepared, failures) = PrepareClosure(source, todo),
            () =>
            {
                if (!IsLoaded)
                {
                    Context.Log.Warning($"asset bundle '{Name}' was unloaded before its asset load finished");
                    return;
                }

                foreach (var failure in failures ?? [])
                {
                    Context.Log.Error(failure.Message);
                }

                if (prepared is not null)
                {
                    foreach (var p in prepared.Values.OrderBy(p => p.Index))
                    {
                        Guarded(() => CreateFromPrepared(p, prepared));
                    }
                }

                request.SetResult(single(), all?.Invoke());
            });
        return request;
    }

    // Worker thread: the wanted entries and the entries of this bundle they refer to, decoded in parallel.
    private (Dictionary<int, PreparedAsset>, List<AssetBundleException>) PrepareClosure(BundleSource source, int[] wanted)
    {
        var prepared = new Dictionary<int, PreparedAsset>();
        var failures = new List<AssetBundleException>();
        var level = wanted.Distinct().ToArray();
        while (level.Length > 0)
        {
            var results = new PreparedAsset?[level.Length];
            var errors = new AssetBundleException?[level.Length];
            Parallel.For(0, level.Length, i =>
            {
                try
                {
                    results[i] = AssetDecoder.Prepare(source, Name, level[i], _table.Entries[level[i]]);
                }
                catch (AssetBundleException ex)
                {
                    errors[i] = ex;
                }
            });

            var next = new HashSet<int>();
            for (var i = 0; i < level.Length; i++)
            {
                if (errors[i] is { } error)
                {
                    failures.Add(error);
                    continue;
                }

                prepared[level[i]] = results[i]!;
                foreach (var reference in AssetDecoder.References(results[i]!))
                {
                    if (reference.IsLocal && FindIndex(reference.Name, AssetKindTypes.TypeOf(reference.Kind), reference.Kind) is var index and >= 0
                        && !prepared.ContainsKey(index) && !EngineObject.IsAlive(Volatile.Read(ref _assets[index])))
                    {
                        next.Add(index);
                    }
                }
            }

            level = [.. next];
        }

        return (prepared, failures);
    }

    private EngineObject LoadEntry(int index)
    {
        if (_assets[index] is { IsDestroyed: false } loaded)
        {
            return loaded;
        }

        var source = _source ?? throw new AssetBundleException(Name, _table.Entries[index].Name, "the bundle was unloaded");
        return CreateFromPrepared(AssetDecoder.Prepare(source, Name, index, _table.Entries[index]), prepared: null);
    }

    private EngineObject CreateFromPrepared(PreparedAsset p, Dictionary<int, PreparedAsset>? prepared)
    {
        if (_assets[p.Index] is { IsDestroyed: false } loaded)
        {
            return loaded;
        }

        if (!_creating.Add(p.Index))
        {
            throw new AssetBundleException(Name, p.Entry.Name, "refers to itself through other assets");
        }

        try
        {
            var asset = AssetFactory.Create(Context, Name, p, reference => Resolve(reference, prepared));
            Volatile.Write(ref _assets[p.Index], asset);
            _system.RecordKey(asset, AssetKeys.Of(Name, p.Entry.Name));
            return asset;
        }
        finally
        {
            _creating.Remove(p.Index);
        }
    }

    private EngineObject? Resolve(AssetRef reference, Dictionary<int, PreparedAsset>? prepared)
    {
        if (!reference.IsLocal && !string.Equals(reference.Bundle, Name, StringComparison.OrdinalIgnoreCase))
        {
            return _system.ResolveReference(reference, Name);
        }

        var index = FindIndex(reference.Name, AssetKindTypes.TypeOf(reference.Kind), reference.Kind);
        if (index < 0)
        {
            return null;
        }

        return prepared is not null && prepared.TryGetValue(index, out var p) ? CreateFromPrepared(p, prepared) : LoadEntry(index);
    }

    private int FindIndex(string name, Type type, AssetKind? exactKind = null)
    {
        if (!_byName.TryGetValue(name, out var indices))
        {
            return -1;
        }

        foreach (var index in indices)
        {
            var kind = _table.Entries[index].Kind;
            if (exactKind is { } k ? kind == k : AssetKindTypes.Fits(kind, type))
            {
                return index;
            }
        }

        return -1;
    }

    private Sprite? SpriteFromAtlases(string name)
    {
        for (var i = 0; IsLoaded && i < _table.Entries.Length; i++)
        {
            if (_table.Entries[i].Kind == AssetKind.SpriteAtlas && Guarded(() => LoadEntry(i)) is SpriteAtlas atlas && atlas.GetSprite(name) is { } sprite)
            {
                return sprite;
            }
        }

        return null;
    }

    private EngineObject? Guarded(Func<EngineObject> load)
    {
        try
        {
            return load();
        }
        catch (AssetBundleException ex)
        {
            Context.Log.Error(ex.Message);
            return null;
        }
    }
}
