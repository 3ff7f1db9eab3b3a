using System.Collections.Concurrent;
using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Bundles;

/// <summary>
/// The loaded bundles of one context: loading them (from a file, a package archive at an offset, or memory),
/// the asynchronous operations that complete in the frame's scene step, and the resolver of template asset keys
/// ("bundle:asset") over the loaded bundles. A bundle name can be loaded once at a time.
/// </summary>
/// <remarks>Main thread, except <see cref="WaitForBackgroundWork"/>.</remarks>
public sealed class AssetBundleSystem : IAssetResolver, IDisposable
{
    private readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<EngineObject, string> _keys = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, AssetBundle> _scenes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<BundleOperation> _completed = new();
    private readonly List<BundleOperation> _later = [];
    private readonly object _workGate = new();
    private int _inFlight;

    internal AssetBundleSystem(EngineContext context)
    {
        Context = context;
    }

    public EngineContext Context { get; }

    /// <summary>The loaded bundles, in no particular order.</summary>
    public IReadOnlyList<AssetBundle> Loaded => [.. _loaded.Values];

    /// <summary>Operations whose main-thread part has not run yet.</summary>
    public int PendingOperationCount { get; private set; }

    /// <summary>The loaded bundle of that canonical name, or null.</summary>
    public AssetBundle? Find(string name) => _loaded.GetValueOrDefault(name);

    /// <summary>Loads a bundle; null (and the reason logged as an error naming the bundle) when it cannot be loaded.</summary>
    public AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        try
        {
            return Open(path, crc, offset);
        }
        catch (AssetBundleException ex)
        {
            Context.Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Loads a bundle from its file, or from <paramref name="offset"/> of a larger file; only the bundle's own bytes are read.</summary>
    /// <exception cref="AssetBundleException">The file cannot be read, is not a bundle, is cut short or damaged, or a bundle of its name is loaded.</exception>
    public AssetBundle Open(string path, uint crc = 0, ulong offset = 0)
    {
        var (table, source) = ReadTable(path, crc, offset);
        return Register(table, source);
    }

    public AssetBundle? LoadFromMemory(byte[] bytes, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var source = BundleSource.FromMemory(bytes, "memory");
        try
        {
            var table = BundleTable.Read(source, "bundle in memory");
            if (crc != 0)
            {
                table.VerifyContent(source, crc);
            }

            return Register(table, source);
        }
        catch (AssetBundleException ex)
        {
            Context.Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Reads and checks the bundle's table on a worker thread; the bundle is loaded on a later frame (null when it failed, logged).</summary>
    public AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest(this, path);
        BundleTable? table = null;
        BundleSource? source = null;
        AssetBundleException? failure = null;
        Start(
            request,
            () =>
            {
                try
                {
                    (table, source) = ReadTable(path, crc, offset);
                }
                catch (AssetBundleException ex)
                {
                    failure = ex;
                }
            },
            () =>
            {
                if (failure is not null)
                {
                    Context.Log.Error(failure.Message);
                    return;
                }

                try
                {
                    request.SetResult(Register(table!, source!));
                }
                catch (AssetBundleException ex)
                {
                    Context.Log.Error(ex.Message);
                }
            });
        return request;
    }

    public void UnloadAll(bool unloadAllObjects)
    {
        foreach (var bundle in _loaded.Values.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>Blocks until no operation has worker work left (their main-thread parts still wait for a frame); false on timeout.</summary>
    /// <remarks>Any thread.</remarks>
    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_workGate)
        {
            while (_inFlight > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_workGate, TimeSpan.FromMilliseconds(left)))
                {
                    return _inFlight == 0;
                }
            }
        }

        return true;
    }

    EngineObject? IAssetResolver.Resolve(string key, Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(key);
        return AssetKeys.TrySplit(key, out var bundle, out var asset) && _loaded.TryGetValue(bundle, out var loaded)
            ? loaded.LoadAsset(asset, expectedType)
            : null;
    }

    string? IAssetResolver.KeyOf(EngineObject asset) => _keys.GetValueOrDefault(asset);

    public void Dispose()
    {
        foreach (var bundle in _loaded.Values)
        {
            bundle.Source?.Dispose();
        }
    }

    /// <summary>Completes the operations whose worker part is done and that began in an earlier frame.</summary>
    internal void RunFrameStep()
    {
        var frame = Context.Time.FrameCount;
        while (_completed.TryDequeue(out var operation))
        {
            if (operation.IsFinished)
            {
                continue;
            }

            if (operation.StartFrame >= frame)
            {
                _later.Add(operation);
                continue;
            }

            PendingOperationCount--;
            operation.Finish(Context.Log);
        }

        foreach (var operation in _later)
        {
            _completed.Enqueue(operation);
        }

        _later.Clear();
    }

    internal void Start(AssetBundleRequest request, Action? work, Action finish) => request.Operation = Start((AsyncOperation)request, work, finish);

    internal void Start(AssetBundleCreateRequest request, Action? work, Action finish) => request.Operation = Start((AsyncOperation)request, work, finish);

    internal void CompleteNow(AssetBundleRequest request) => CompleteNow(request.Operation);

    internal void CompleteNow(AssetBundleCreateRequest request) => CompleteNow(request.Operation);

    internal void Forget(AssetBundle bundle)
    {
        if (_loaded.TryGetValue(bundle.Name, out var current) && ReferenceEquals(current, bundle))
        {
            _loaded.Remove(bundle.Name);
        }

        foreach (var scene in bundle.GetAllScenePaths())
        {
            if (_scenes.TryGetValue(scene, out var owner) && ReferenceEquals(owner, bundle))
            {
                _scenes.Remove(scene);
                Context.Scenes.Registry.Remove(scene);
            }
        }
    }

    internal void RecordKey(EngineObject asset, string key) => _keys[asset] = key;

    internal void ForgetKey(EngineObject asset) => _keys.Remove(asset);

    /// <summary>An asset of another loaded bundle; null, with a warning, when that bundle is not loaded.</summary>
    internal EngineObject? ResolveReference(AssetRef reference, string from)
    {
        if (_loaded.TryGetValue(reference.Bundle, out var bundle))
        {
            return bundle.LoadByReference(reference.Name, reference.Kind);
        }

        Context.Log.Warning($"asset bundle '{from}' refers to {reference.Name} in '{reference.Bundle}', which is not loaded");
        return null;
    }

    private static (BundleTable Table, BundleSource Source) ReadTable(string path, uint crc, ulong offset)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (offset > long.MaxValue)
        {
            throw new AssetBundleException(path, $"offset {offset} is not a file position");
        }

        BundleSource source;
        try
        {
            source = BundleSource.OpenFile(path, (long)offset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AssetBundleException(path, $"cannot be opened: {ex.Message}", ex);
        }

        try
        {
            var table = BundleTable.Read(source, source.Display);
            if (crc != 0)
            {
                table.VerifyContent(source, crc);
            }

            return (table, source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private AssetBundle Register(BundleTable table, BundleSource source)
    {
        if (_loaded.ContainsKey(table.Name))
        {
            source.Dispose();
            throw new AssetBundleException(table.Name, "is loaded already; unload it before loading it again");
        }

        var bundle = new AssetBundle(this, table, source);
        _loaded.Add(table.Name, bundle);
        foreach (var scene in bundle.GetAllScenePaths())
        {
            if (Context.Scenes.Registry.Find(scene) is not null)
            {
                Context.Log.Warning($"asset bundle '{bundle.Name}': a scene named '{scene}' is loadable already; the bundle's is not");
                continue;
            }

            var sceneName = scene;
            Context.Scenes.Registry.Register(new SceneDefinition(sceneName, -1, s => bundle.BuildScene(sceneName, s)));
            _scenes[sceneName] = bundle;
        }

        return bundle;
    }

    private BundleOperation Start(AsyncOperation request, Action? work, Action finish)
    {
        var operation = new BundleOperation(request, Context.Time.FrameCount, finish);
        PendingOperationCount++;
        if (work is null)
        {
            _completed.Enqueue(operation);
            return operation;
        }

        lock (_workGate)
        {
            _inFlight++;
        }

        operation.Work = Task.Run(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Context.Log.Exception(ex);
            }
            finally
            {
                _completed.Enqueue(operation);
                lock (_workGate)
                {
                    if (--_inFlight == 0)
                    {
                        Monitor.PulseAll(_workGate);
                    }
                }
            }
        });
        return operation;
    }

    private void CompleteNow(BundleOperation? operation)
    {
        if (operation is null || operation.IsFinished)
        {
            return;
        }

        operation.Work?.Wait();
        PendingOperationCount--;
        operation.Finish(Context.Log);
    }
}
