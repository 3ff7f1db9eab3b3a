using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

// Pools of templates and instances outside them.
public sealed partial class ScenePoolMgr
{
    public const string LoadPoolEmptyText = "LoadPool 路径或者预设 为空 ";
    public const string LoadPoolSyncEmptyText = "LoadPoolSync 路径或者预设 为空 ";

    /// <summary>A new request bound to the pool of <paramref name="templateName"/> in the bundle of <paramref name="path"/>; none, logged, when either is empty.</summary>
    [ScriptMember]
    public static ObjectPoolLua? LoadPool(string? path, string? templateName)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(templateName))
        {
            EngineContext.Current.Log.Error(path + LoadPoolEmptyText + templateName);
            return null;
        }

        if (PoolOf(path, templateName) is not { } pool)
        {
            return null;
        }

        var request = new ObjectPoolLua();
        request.Init(pool);
        return request;
    }

    /// <summary>
    /// A new instance made at once from the template, outside any pool, holding a reference on its bundle until it
    /// goes; none when the path or name is empty, the template is missing or has no bridging component.
    /// </summary>
    [ScriptMember]
    public static BridgingClass? LoadPoolSync(string? path, string? templateName)
    {
        var log = EngineContext.Current.Log;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(templateName))
        {
            log.Error(path + LoadPoolSyncEmptyText + templateName);
            return null;
        }

        var bundleObject = LoadSync<Template>(path, templateName, out var template);
        BridgingClass? made = null;
        if (template is not null && template.RootHasComponent<BridgingClass>())
        {
            made = template.Instantiate().GetComponent<BridgingClass>();
        }
        else if (template is not null)
        {
            log.Error($"{PoolObject.MissingBridgingText} {path} {templateName}", template);
        }

        if (made is null)
        {
            // Nobody took the bundle object: let it go rather than keep the bundle loaded for nothing.
            if (bundleObject is { refObjectList.Count: 0 })
            {
                bundleObject.Delete();
            }

            return null;
        }

        made.bundleObject = bundleObject;
        bundleObject!.AddRef(made);
        return made;
    }

    /// <summary>The template itself, loaded now; no instance, no reference.</summary>
    [ScriptMember]
    public static Template? LoadTemplateSync(string? p, string? n)
    {
        LoadSync<Template>(p, n, out var template);
        return template;
    }

    /// <summary>The bundle object of <paramref name="p"/> taken now, with its asset <paramref name="n"/> loaded now into <paramref name="asset"/>; no reference is recorded.</summary>
    public static AssetBundleObject? LoadSync<T>(string? p, string? n, out T? asset)
        where T : EngineObject
    {
        asset = null;
        if (string.IsNullOrEmpty(p) || GetAssetBundleObject(p, isSync: true) is not { } bundleObject)
        {
            return null;
        }

        asset = bundleObject.LoadAssetSync<T>(n ?? string.Empty);
        return bundleObject;
    }

    /// <summary>Adds a pool to the serving list unless it is there.</summary>
    public static void AddLoadingObject(PoolObject pool)
    {
        var pools = Pools.AllPools;
        if (!pools.Contains(pool))
        {
            pools.Add(pool);
        }
    }

    internal static void RemoveLoadingObject(PoolObject pool) => Pools.AllPools.Remove(pool);

    /// <summary>The live pool of a template, made (and its template loading) when there is none.</summary>
    internal static PoolObject? PoolOf(string path, string templateName)
    {
        if (GetAssetBundleObject(path, isSync: false) is not { } bundleObject)
        {
            return null;
        }

        if (bundleObject.GetPoolObject(templateName) is PoolObject { IsReleased: false, IsFailed: false } known)
        {
            return known;
        }

        var pool = new PoolObject();
        bundleObject.AddPoolObject(templateName, pool);
        pool.Init(bundleObject, templateName);
        return pool;
    }

    /// <summary>Serves waiting requests pool by pool until none waits or the frame's budget of real time is spent.</summary>
    internal void Serve()
    {
        var state = ClientServices.Of(Context).ScenePools;
        if (state.AllPools.Count == 0)
        {
            return;
        }

        var time = Context.Time;
        var start = time.RealtimeSinceStartupAsDouble;
        var serving = state.Serving;
        serving.AddRange(state.AllPools);
        var spent = false;
        foreach (var pool in serving)
        {
            while (pool.Count() > 0)
            {
                var waiting = pool.Count();
                if (pool.CallBack())
                {
                    state.AllPools.Remove(pool);
                    break;
                }

                if (time.RealtimeSinceStartupAsDouble - start >= ServeBudgetSeconds)
                {
                    spent = true;
                    break;
                }

                // A pool that cannot serve (template gone) must not spin the frame.
                if (pool.Count() == waiting)
                {
                    break;
                }
            }

            if (pool.Count() == 0)
            {
                state.AllPools.Remove(pool);
            }

            if (spent)
            {
                break;
            }
        }

        serving.Clear();
    }
}
