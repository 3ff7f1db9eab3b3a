using Waystone.Client.Core;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>
/// Loads one asset of a bundle for a script: once the bundle object is complete the asset is loaded and the script
/// function <see cref="funcName"/> of <see cref="luaTable"/> is called with the table and the asset (nil when it is
/// missing or the bundle could not be had). Holds a reference on the bundle object until given back.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("AssetObject")]
public sealed class AssetObject
{
    [ScriptMember]
    public AssetObject()
    {
    }

    public ScriptTable? luaTable;

    public string? funcName;

    public AssetBundleObject? loadObject;

    /// <summary>Binds to <paramref name="bundleObject"/> and records itself as its referrer.</summary>
    public void Init(AssetBundleObject bundleObject)
    {
        ArgumentNullException.ThrowIfNull(bundleObject);
        loadObject = bundleObject;
        bundleObject.AddRef(this);
    }

    /// <summary>
    /// From scripts: the asset named <paramref name="name"/> of the engine type named <paramref name="typeName"/>
    /// ("Template", "Sprite", "AudioClip", "Texture2D", "Material", "Mesh", ...; empty for any) to
    /// <paramref name="table"/>'s function <paramref name="function"/>.
    /// </summary>
    [ScriptMember]
    public void AddFinish(string name, string typeName, ScriptTable table, string function) =>
        AddFinish(name, TypeNamed(typeName), table, function);

    public void AddFinish(string name, Type type, ScriptTable table, string function)
    {
        ArgumentNullException.ThrowIfNull(type);
        luaTable = table;
        funcName = function;
        var bundle = loadObject;
        bundle?.AddFinish(done =>
        {
            if (done.isFailed)
            {
                GetObjectFinish(null);
            }
            else
            {
                done.ASyncObject(name, type, GetObjectFinish);
            }
        });
    }

    /// <summary>Calls the script function with the asset, unless the request was given back meanwhile.</summary>
    public void GetObjectFinish(EngineObject? asset)
    {
        if (luaTable is null || string.IsNullOrEmpty(funcName))
        {
            return;
        }

        LuaTableExtend.CallSelf(luaTable, funcName, asset);
    }

    public void DeleteRef()
    {
        loadObject?.DeleteRef(this, true);
        loadObject = null;
        luaTable = null;
    }

    [ScriptMember]
    public void PutPool() => DeleteRef();

    internal static Type TypeNamed(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return typeof(EngineObject);
        }

        foreach (var kind in Enum.GetValues<AssetKind>())
        {
            var type = AssetKindTypes.TypeOf(kind);
            if (string.Equals(type.Name, typeName, StringComparison.Ordinal) || string.Equals(type.FullName, typeName, StringComparison.Ordinal))
            {
                return type;
            }
        }

        return typeName == nameof(Engine.Assets.Texture) ? typeof(Engine.Assets.Texture) : typeof(EngineObject);
    }
}
