using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// A component that owns one script object made from the class table named by <see cref="luaFileName"/> and
/// forwards its lifecycle to it. Order seen by the scripts for an active instance: at creation
/// "SetUpdateEventActive"(own active flag) and "OnAwake"(the same), then "OnEnable" and "SetUpdateEventActive"(true);
/// on disable "SetUpdateEventActive"(false) and "OnDisable"; on destruction "ClearMySelf". UI, HUD, model and
/// effect components derive from it.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("BridgingClass")]
public class BridgingClass : Behaviour
{
    /// <summary>Parking position of pooled instances.</summary>
    public static readonly Vector3 TopPos = new(0f, 65535f, 0f);

    public const string DeleteSelfMethod = "DeleteSelf";

    /// <summary>Seconds a parked instance waits before <see cref="DeleteSelf"/>.</summary>
    public const float DeleteDelaySeconds = 20f;

    public List<OutletInfo> OutletInfos = new();

    /// <summary>The script file path; its last component names the class table.</summary>
    public string? luaFileName;

    /// <summary>The path in use.</summary>
    public string? _luaFilePath;

    /// <summary>The pool that made this instance.</summary>
    public IPoolObject? ownerPool;

    /// <summary>The bundle this instance holds a reference on.</summary>
    public IAssetBundleObject? bundleObject;

    /// <summary>This component's script object.</summary>
    public ScriptTable? luaTable;

    private bool HasTable => !ScriptReference.IsAbsent(luaTable);

    [ScriptMember]
    public ScriptTable? GetLuaTable() => CreateLuaTable(luaFileName);

    [ScriptMember]
    public ScriptTable? CreateLuaTable(string? fileNamePath)
    {
        _luaFilePath = fileNamePath;
        if (!HasTable)
        {
            InitLua();
        }

        return HasTable ? luaTable : null;
    }

    public void InitLua()
    {
        if (HasTable)
        {
            return;
        }

        var made = NewTable(false);
        if (made is not null)
        {
            SetLuaTable(made);
        }
    }

    /// <summary>The script object, made from the class table when there is none yet and kept; not bound.</summary>
    [ScriptMember]
    public ScriptTable? NewTable(bool isNamePath)
    {
        if (HasTable)
        {
            return luaTable;
        }

        if (isNamePath)
        {
            _luaFilePath = luaFileName;
        }

        luaTable = ScriptClasses.New(_luaFilePath);
        return luaTable;
    }

    /// <summary>Binds <paramref name="table"/>: outlets, "transform", "sceneObject", then "SetUpdateEventActive" and "OnAwake".</summary>
    [ScriptMember]
    public void SetLuaTable(ScriptTable? table)
    {
        if (!ReferenceEquals(luaTable, table))
        {
            luaTable?.Dispose();
        }

        luaTable = table;
        if (!HasTable)
        {
            return;
        }

        foreach (var outlet in OutletInfos)
        {
            // Lua cannot store a value under nil.
            if (outlet.Name is { } name)
            {
                table!.Set(name, outlet.componentType);
            }
        }

        table!.Set("transform", Transform);
        table.Set("sceneObject", SceneObject);
        var active = SceneObject.ActiveSelf;
        LuaTableExtend.CallSelf(table, "SetUpdateEventActive", active);
        LuaTableExtend.CallSelf(table, "OnAwake", active);
        LuaTableFinish();
    }

    /// <summary>Releases the script object's reference and forgets it; the component stays alive.</summary>
    [ScriptMember]
    public void ClearTable()
    {
        luaTable?.Dispose();
        luaTable = null;
    }

    public void SetTableObject<T>(string key, T value)
    {
        if (HasTable)
        {
            luaTable!.Set(key, value);
        }
    }

    public void CallFuncLua(string name) => LuaTableExtend.CallSelf(luaTable, name);

    public void CallFuncLua<T>(string name, T t) => LuaTableExtend.CallSelf(luaTable, name, t);

    public void CallFuncLua<T1, T2>(string name, T1 t1, T2 t2) => LuaTableExtend.CallSelf(luaTable, name, t1, t2);

    /// <summary>An identity key for scripts: the scene object's hash code.</summary>
    [ScriptMember]
    public int GetObjectHashCode() => SceneObject.GetHashCode();

    [ScriptMember]
    public void SetPosAndParent(Vector3 pos, int type, Transform? tf, bool worldPositionStays, bool ResetNull) =>
        TransformPlacement.SetPosAndParent(Transform, pos, type, tf, worldPositionStays, ResetNull);

    public void StopDelete() => CancelInvoke(DeleteSelfMethod);

    public void DeleteSelf() => DestroyImmediate(SceneObject);

    /// <summary>Runs after the script object is bound.</summary>
    public virtual void LuaTableFinish()
    {
    }

    [ScriptMember]
    public virtual void SetEffectMode(int type)
    {
    }

    /// <summary>Back to world position zero under the hidden pool root, detached first.</summary>
    [ScriptMember]
    public virtual void SetTopPos() =>
        SetPosAndParent(Vector3.Zero, TransformPlacement.WorldThenParent, GameRoot.poolObject?.Transform, false, true);

    /// <summary>Parks the instance under the hidden pool root and gives it back to its pool.</summary>
    [ScriptMember]
    public virtual void PutToPool(bool resetPos)
    {
        SetPosAndParent(TopPos, TransformPlacement.WorldThenParent, GameRoot.poolObject?.Transform, false, true);
        if (ownerPool is null)
        {
            Context.Log.Info(SceneObject.Name, SceneObject);
        }
        else
        {
            ownerPool.PutPool(this);
        }

        bundleObject?.DeleteRef(this, true);
        OnPoolEvent();
    }

    public virtual void OnPoolEvent()
    {
    }

    /// <summary>Schedules <see cref="DeleteSelf"/> <see cref="DeleteDelaySeconds"/> seconds of game time from now.</summary>
    public virtual void StartDelete() => Invoke(DeleteSelfMethod, DeleteDelaySeconds);

    /// <summary>Runs when the component is destroyed, before its references are released.</summary>
    public virtual void OnDelete()
    {
    }

    [ScriptMember]
    public virtual void ChangeModelShader(string name, string templateName)
    {
    }

    [ScriptMember]
    public virtual void EnableShadow(bool enable, int type)
    {
    }

    [ScriptMember]
    public virtual void SetMaterialColor(string name, Color color, int type)
    {
    }

    [ScriptMember]
    public virtual void SetMaterialFloat(string name, float f, int type)
    {
    }

    [ScriptMember]
    public virtual void SetEnableKeyword(string name, bool enable, int type)
    {
    }

    [ScriptMember]
    public virtual void ResetPropertyColorDefault(string name, int type)
    {
    }

    [ScriptMember]
    public virtual void ResetPropertyFloatDefault(string name, int type)
    {
    }

    [ScriptMember]
    public virtual void SortingOrderChange(int sortingOrder)
    {
    }

    [ScriptMember]
    public virtual void LayerChange(int layer)
    {
    }

    [ScriptMember]
    public virtual void ChangeAnimation(string name, float norTime)
    {
    }

    [ScriptMember]
    public virtual float GetNormalizedTime() => 0f;

    [ScriptMember]
    public virtual void ChangeAnimation(string name)
    {
    }

    [ScriptMember]
    public virtual void SetFloat(string name, float param)
    {
    }

    /// <summary>The creation step: the path in use is <see cref="luaFileName"/>, and the script object is made and bound.</summary>
    protected override void Awake()
    {
        _luaFilePath = luaFileName;
        InitLua();
    }

    protected override void OnEnable()
    {
        LuaTableExtend.CallSelf(luaTable, "OnEnable");
        LuaTableExtend.CallSelf(luaTable, "SetUpdateEventActive", true);
    }

    protected override void OnDisable()
    {
        LuaTableExtend.CallSelf(luaTable, "SetUpdateEventActive", false);
        LuaTableExtend.CallSelf(luaTable, "OnDisable");
    }

    /// <summary>"ClearMySelf", <see cref="OnDelete"/>, the bundle and pool references, then everything is forgotten; a failure is logged and ends it.</summary>
    protected override void OnDestroy()
    {
        try
        {
            LuaTableExtend.CallSelf(luaTable, "ClearMySelf");
            OnDelete();
            bundleObject?.DeleteRef(this, true);
            ownerPool?.DeletePool(this);
            OutletInfos.Clear();
            ClearTable();
            luaFileName = null;
            _luaFilePath = null;
        }
        catch (Exception ex)
        {
            Context.Log.Error(ex.Message, this);
        }
    }
}
