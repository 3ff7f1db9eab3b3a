using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// A UI window: its script object is made on demand, it stretches over its parent when bound, and it registers
/// its child panels in its script object before any child is bound (<see cref="CreateChild"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIBridgingWindow")]
public class UIBridgingWindow : UIBridingClass
{
    /// <summary>The child panels; same length and order as <see cref="childNameList"/>.</summary>
    public UIBridgingChild?[] child = [];

    /// <summary>The key of each child in the window's script object.</summary>
    public string?[] childNameList = [];

    public Canvas? canvas;

    public RectTransform? rect;

    public CanvasGroup? canvasGroup;

    /// <summary>Makes every child's script object and registers it, then binds the children in array order.</summary>
    [ScriptMember]
    public void CreateChild()
    {
        var window = luaTable;
        if (ScriptReference.IsAbsent(window))
        {
            return;
        }

        using var uiChild = window!.Get<ScriptTable?>("uiChild");
        var count = Math.Min(child.Length, childNameList.Length);
        for (var i = 0; i < count; i++)
        {
            var panel = child[i];
            if (!IsAlive(panel))
            {
                continue;
            }

            var made = panel.NewTable(true);
            var name = childNameList[i];
            if (made is null || name is null)
            {
                continue;
            }

            window.Set(name, made);
            uiChild?.Set(name, made);
            made.Set("__ParentNode", window);
        }

        // Binding only now means every sibling is registered before any child hears "OnAwake".
        foreach (var panel in child)
        {
            if (IsAlive(panel) && panel.NewTable(false) is { } made)
            {
                panel.SetLuaTable(made);
            }
        }
    }

    /// <summary>Parents the window to <paramref name="tf"/>, or to the UI root when absent; the world position is not kept.</summary>
    [ScriptMember]
    public void SetUIParent(Transform? tf) => Transform.SetParent(tf ?? UIRoot.Instance?.Transform, worldPositionStays: false);

    /// <summary>Finds the canvas, rect and canvas group, stretches over the parent and hands them to the script object.</summary>
    public override void LuaTableFinish()
    {
        canvas = SceneObject.GetComponent<Canvas>();
        rect = Transform as RectTransform;
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        if (rect is not null)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }

        if (Transform.LocalScale == Vector3.Zero)
        {
            Transform.LocalScale = Vector3.One;
        }

        SetTableObject("_canvas", canvas);
        SetTableObject("_rect", rect);
        SetTableObject("_canvasGroup", canvasGroup);
    }

    /// <summary>Children that are not active and enabled get no destruction event of their own: their "ClearMySelf" is called here, once.</summary>
    public override void OnDelete()
    {
        foreach (var panel in child)
        {
            if (panel is null || panel.IsDestroyed || panel.IsActiveAndEnabled)
            {
                continue;
            }

            LuaTableExtend.CallSelf(panel.luaTable, "ClearMySelf");

            // A child that woke before it was hidden is destroyed with the window too; it must not clear itself again.
            panel.ClearTable();
        }

        child = [];
    }

    /// <summary>No script object at creation.</summary>
    protected override void Awake()
    {
    }
}
