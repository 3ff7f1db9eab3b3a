using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// A lighter bridge: no outlets, pools or update switching. Its script object is made on the first
/// <see cref="GetLuaTable"/>; it hears "OnEnable", "OnDisable" and, on destruction, "ClearMySelf".
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("BridgingLuaFile")]
public class BridgingLuaFile : Behaviour
{
    public string? luaFileName;

    public string? _luaFilePath;

    public ScriptTable? luaTable;

    /// <summary>The script object, made from <see cref="luaFileName"/>'s class table on first use (no outlets, no "transform", no "OnAwake").</summary>
    [ScriptMember]
    public ScriptTable? GetLuaTable()
    {
        if (!ScriptReference.IsAbsent(luaTable))
        {
            return luaTable;
        }

        _luaFilePath = luaFileName;
        luaTable = ScriptClasses.New(_luaFilePath);
        LuaTableFinish();
        return luaTable;
    }

    /// <summary>table[key] = value without metamethods, when the script object exists.</summary>
    public void SetTableObject<T>(string key, T value)
    {
        if (!ScriptReference.IsAbsent(luaTable))
        {
            luaTable!.RawSet(key, value);
        }
    }

    [ScriptMember]
    public int GetObjectHashCode() => SceneObject.GetHashCode();

    [ScriptMember]
    public void SetPosAndParent(Vector3 pos, int type, Transform? tf, bool worldPositionStays, bool ResetNull) =>
        TransformPlacement.SetPosAndParent(Transform, pos, type, tf, worldPositionStays, ResetNull);

    public virtual void LuaTableFinish()
    {
    }

    public virtual void OnDelete()
    {
    }

    protected override void OnEnable() => LuaTableExtend.CallSelf(luaTable, "OnEnable");

    protected override void OnDisable() => LuaTableExtend.CallSelf(luaTable, "OnDisable");

    protected override void OnDestroy()
    {
        LuaTableExtend.CallSelf(luaTable, "ClearMySelf");
        OnDelete();
    }
}
