using Waystone.Client.Core;
using Waystone.Engine.UI.Events;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A bridging component that reports a press and its drag to its own script: "OnBeginDrag"(data) on the press,
/// "OnDrag"(data, objects under the pointer) on each drag and "OnEndDrag"(data, objects, true) on the release. The
/// objects (a sequence) come nearest first from the event system's raycast, or empty when <see cref="CollectGame"/> is off.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("DragClick")]
public sealed class DragClick : UIBridingClass, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private readonly List<RaycastResult> _hits = [];

    [ScriptMember]
    public bool CollectGame = true;

    public bool isMove;

    [ScriptMember]
    public void OnPointerDown(PointerEventData eventData)
    {
        isMove = false;
        LuaTableExtend.CallSelf(luaTable, "OnBeginDrag", eventData);
    }

    [ScriptMember]
    public void OnDrag(PointerEventData eventData)
    {
        using var hits = Hits(eventData);
        LuaTableExtend.CallSelf(luaTable, "OnDrag", eventData, hits);
    }

    [ScriptMember]
    public void OnPointerUp(PointerEventData eventData)
    {
        isMove = true;
        using var hits = Hits(eventData);
        LuaTableExtend.CallSelf(luaTable, "OnEndDrag", eventData, hits, isMove);
    }

    /// <summary>The objects under the pointer as a script sequence (empty when not collecting); null without a script.</summary>
    private ScriptTable? Hits(PointerEventData? eventData)
    {
        if (ScriptReference.IsAbsent(luaTable))
        {
            return null;
        }

        var list = luaTable!.Host.NewTable();
        if (!CollectGame || eventData is null)
        {
            return list;
        }

        _hits.Clear();
        eventData.EventSystem.RaycastAll(eventData, _hits);
        for (var i = 0; i < _hits.Count; i++)
        {
            list.RawSet(i + 1, _hits[i].SceneObject);
        }

        _hits.Clear();
        return list;
    }
}
