using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Marks an object as a tutorial anchor and tells the guide script about it: "CallGuideMgr"(transform, step, pos) when
/// created and "CancelTran"(transform, step, pos) when destroyed, on one script table shared by every node (the global
/// "LuaGuideNode", loaded from <see cref="luaFileName"/> by the first node).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("GuideNode")]
public sealed class GuideNode : Behaviour
{
    public const string DefaultScript = "UI/Common/LuaGuideNode";
    public const string TableName = "LuaGuideNode";

    [ScriptMember]
    public int step_id = -1;

    [ScriptMember]
    public int pos = -1;

    [ScriptMember]
    public string? luaFileName = DefaultScript;

    /// <summary>The guide script's table, shared by all nodes of the client.</summary>
    public ScriptTable? self => ClientServices.Of(Context).GuideNodes;

    /// <summary>Loads the shared table when there is none yet and reports this node.</summary>
    [ScriptMember]
    public void SetTable()
    {
        var services = ClientServices.Of(Context);
        if (ScriptReference.IsAbsent(services.GuideNodes) && MyLuaClient.Instance?.Host is { } host)
        {
            services.GuideNodes?.Dispose();
            services.GuideNodes = host.GetGlobalTable(TableName);
            if (services.GuideNodes is null && !string.IsNullOrEmpty(luaFileName))
            {
                host.DoFile(luaFileName);
                services.GuideNodes = host.GetGlobalTable(TableName);
            }
        }

        LuaTableExtend.CallSelf(services.GuideNodes, "CallGuideMgr", Transform, step_id, pos);
    }

    /// <summary>Moves the node to another step and reports it.</summary>
    [ScriptMember]
    public void SetStepID(int id)
    {
        step_id = id;
        LuaTableExtend.CallSelf(self, "CallGuideMgr", Transform, step_id);
    }

    protected override void Awake() => SetTable();

    protected override void OnDestroy() => LuaTableExtend.CallSelf(self, "CancelTran", Transform, step_id, pos);
}
