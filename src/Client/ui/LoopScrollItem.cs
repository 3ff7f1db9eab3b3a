using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// One recycled cell of a loop scroll list, as scripts see it: the data index it shows now and its scene object.
/// The lists never read <see cref="sort"/> or <see cref="comp"/>; they are the scripts' own.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("LoopScrollItem")]
public sealed class LoopScrollItem
{
    /// <summary>Creation count when the cell is made, slot number after a reset (single-line lists).</summary>
    [ScriptMember]
    public int sort;

    [ScriptMember]
    public int dataIndex;

    /// <summary>A free slot for scripts.</summary>
    [ScriptMember]
    public ScriptTable? comp;

    [ScriptMember]
    public SceneObject? sceneObject;

    [ScriptMember]
    public RectTransform? rect;

    [ScriptMember]
    public LoopScrollItem(SceneObject? sceneObject)
    {
        this.sceneObject = sceneObject;
        rect = EngineObject.IsAlive(sceneObject) ? sceneObject.Transform as RectTransform : null;
    }

    [ScriptMember]
    public void Show()
    {
        if (EngineObject.IsAlive(sceneObject) && !sceneObject.ActiveSelf)
        {
            sceneObject.SetActive(true);
        }
    }

    [ScriptMember]
    public void Hid()
    {
        if (EngineObject.IsAlive(sceneObject) && sceneObject.ActiveSelf)
        {
            sceneObject.SetActive(false);
        }
    }

    /// <summary>The script object of the UI bridging component on the cell, made on first use; none without one.</summary>
    [ScriptMember]
    public ScriptTable? GetLuaTable() =>
        EngineObject.IsAlive(sceneObject) ? sceneObject.GetComponent<UIBridingClass>()?.GetLuaTable() : null;

    internal bool IsAlive => EngineObject.IsAlive(sceneObject);
}
