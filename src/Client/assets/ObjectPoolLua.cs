using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>
/// One request for an instance of a pooled template. Once served, the script function <see cref="funcName"/> of
/// <see cref="luaTable"/> is called with the table and the instance, unless the request was given back (the
/// instance goes straight to the pool) or destroyed (nothing is made, or the instance is destroyed) first.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ObjectPoolLua")]
public sealed class ObjectPoolLua
{
    [ScriptMember]
    public ObjectPoolLua()
    {
    }

    public ScriptTable? luaTable;

    public string? funcName;

    /// <summary>Given back by the script.</summary>
    public bool putPool;

    /// <summary>Destroyed by the script.</summary>
    public bool deleteObject;

    /// <summary>The delivered instance.</summary>
    public BridgingClass? bridgingClass;

    public PoolObject? pool;

    private Action<BridgingClass>? _native;
    private bool _queued;

    /// <summary>The pool dropped the request (its template could not be had, or its bundle went): nothing will be delivered.</summary>
    public bool IsAbandoned { get; private set; }

    public void Init(PoolObject owner) => pool = owner;

    /// <summary>From scripts: queues the request; <paramref name="table"/>'s function <paramref name="function"/> gets the instance.</summary>
    [ScriptMember]
    public void AddFinish(ScriptTable? table, string? function)
    {
        luaTable = table;
        funcName = function;
        Queue();
    }

    /// <summary>For native callers: queues the request; <paramref name="onDelivered"/> gets the instance.</summary>
    public void AddFinish(Action<BridgingClass> onDelivered)
    {
        _native = onDelivered ?? throw new ArgumentNullException(nameof(onDelivered));
        Queue();
    }

    /// <summary>The pool's answer: hands the instance over, or takes the shortcut the script asked for.</summary>
    public void GetObjectFinish(BridgingClass instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        bridgingClass = instance;
        if (putPool)
        {
            PutObject();
        }
        else if (deleteObject)
        {
            DeleteObject();
        }
        else
        {
            Deliver(instance);
        }

        Forget();
    }

    /// <summary>Gives the instance back to its pool, now when delivered, else at delivery (the script is then not called).</summary>
    [ScriptMember]
    public void PutObject()
    {
        putPool = true;
        if (bridgingClass is not { } instance)
        {
            return;
        }

        bridgingClass = null;
        pool = null;
        if (instance.IsDestroyed)
        {
            // Its pool was cleared with its bundle: the object is all that is left.
            EngineContext.Current.Log.Warning("ObjectPoolLua.PutObject: the instance's pool was cleared with its bundle; the object is destroyed");
            if (!instance.SceneObject.IsDestroyed)
            {
                EngineObject.Destroy(instance.SceneObject);
            }

            return;
        }

        instance.PutToPool(true);
    }

    /// <summary>Destroys the instance now when delivered; a request not yet served makes none.</summary>
    [ScriptMember]
    public void DeleteObject()
    {
        deleteObject = true;
        if (bridgingClass is not { } instance)
        {
            return;
        }

        bridgingClass = null;
        if (!instance.SceneObject.IsDestroyed)
        {
            EngineObject.DestroyImmediate(instance.SceneObject);
        }
    }

    /// <summary>Called by the pool when it drops the request.</summary>
    internal void Abandon()
    {
        IsAbandoned = true;
        Forget();
    }

    private void Queue()
    {
        if (_queued)
        {
            return;
        }

        // A pool that let go of its bundle since the request was made gives way to a fresh one for the same template.
        if (pool is { IsReleased: true } or { IsFailed: true })
        {
            pool = ScenePoolMgr.PoolOf(pool.BundlePath, pool.templateName);
        }

        if (pool is null)
        {
            EngineContext.Current.Log.Error("ObjectPoolLua.AddFinish: the request is bound to no pool");
            IsAbandoned = true;
            return;
        }

        _queued = true;
        pool.AddLuaCallback(this);
    }

    private void Deliver(BridgingClass instance)
    {
        try
        {
            if (_native is { } native)
            {
                native(instance);
            }
            else if (luaTable is not null && !string.IsNullOrEmpty(funcName))
            {
                LuaTableExtend.CallSelf(luaTable, funcName, instance);
            }
        }
        catch (Exception ex)
        {
            EngineContext.Current.Log.Error($"ObjectPoolLua {funcName}: {ex.Message}", instance);
        }
    }

    private void Forget()
    {
        luaTable = null;
        funcName = null;
        _native = null;
    }
}
