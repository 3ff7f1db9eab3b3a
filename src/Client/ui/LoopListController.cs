using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Lists;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Connects a script table to the list view on the same object. In the first mode the table is told
/// "OnGetItemByIndex"(index, the item's script table, made from <see cref="luatablePath"/>) for every item the list
/// shows; in the second, the function named <see cref="funcName"/>(index, the item's scene object), and
/// "RemoveByIndex"(index, the item's script table) whenever a shown item goes back to its pool. "OnDestroy" follows
/// the component. Indices are 0-based. Without a list view every call is ignored.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("LoopListController")]
public sealed class LoopListController : Behaviour
{
    public ListView? m_loopListView;
    public int m_totalItemCount;
    public string? m_itemTemplateName;
    public ScriptTable? self;
    public string? funcName;
    public string? luatablePath;
    public bool b_IsInit;

    [ScriptMember]
    public void InitListView(int totalItemCount, string? itemTemplateName, ScriptTable? self, string? luatablePath)
    {
        if (b_IsInit || !HasList)
        {
            return;
        }

        m_totalItemCount = totalItemCount;
        m_itemTemplateName = itemTemplateName;
        this.self = self;
        this.luatablePath = luatablePath;
        b_IsInit = m_loopListView!.InitListView(totalItemCount, OnGetItemByIndex);
    }

    [ScriptMember]
    public void InitListView2(int totalItemCount, string? itemTemplateName, string? funcName, ScriptTable? self)
    {
        if (b_IsInit || !HasList)
        {
            return;
        }

        m_totalItemCount = totalItemCount;
        m_itemTemplateName = itemTemplateName;
        this.funcName = funcName;
        this.self = self;
        m_loopListView!.OnItemRecycled = RemoveByIndex;
        b_IsInit = m_loopListView.InitListView(totalItemCount, OnGetItemByIndex2);
    }

    /// <summary>The script table of the shown item at <paramref name="index"/>, or none.</summary>
    [ScriptMember]
    public ScriptTable? GetShownItemByIndexWithoutCheck(int index) =>
        HasList && m_loopListView!.GetShownItemByIndex(index) is Component item ? BridgeOf(item)?.luaTable : null;

    [ScriptMember]
    public void SetListItemCount(int totalItemCount, bool bResetPos)
    {
        if (HasList)
        {
            m_totalItemCount = totalItemCount;
            m_loopListView!.SetListItemCount(totalItemCount, bResetPos);
        }
    }

    [ScriptMember]
    public void RefreshAllShownItem()
    {
        if (HasList)
        {
            m_loopListView!.RefreshAllShownItem();
        }
    }

    [ScriptMember]
    public void RefreshAllShownItemWithFirstIndex(int firstItemIndex)
    {
        if (HasList)
        {
            m_loopListView!.RefreshAllShownItemWithFirstIndex(firstItemIndex);
        }
    }

    /// <summary>Moves the list so that item <paramref name="index"/> starts <paramref name="offset"/> from the viewport's start.</summary>
    [ScriptMember]
    public void MoveToIndex(int index, float offset)
    {
        if (HasList)
        {
            m_loopListView!.MovePanelToItemIndex(index, offset);
        }
    }

    [ScriptMember]
    public void ResetListView(bool resetPos)
    {
        if (HasList)
        {
            m_loopListView!.ResetListView(resetPos);
        }
    }

    /// <summary>Moves to the item one past the last, which the list shows as its end.</summary>
    [ScriptMember]
    public void MoveToBottom() => MoveToIndex(m_totalItemCount, 0f);

    protected override void Awake()
    {
        if (!IsAlive(m_loopListView))
        {
            m_loopListView = SceneObject.GetComponent<ListView>();
        }
    }

    protected override void OnDestroy()
    {
        if (!ScriptReference.IsAbsent(self))
        {
            LuaTableExtend.CallSelf(self, "OnDestroy");
        }
    }

    private bool HasList => IsAlive(m_loopListView);

    private static UIBridingClass? BridgeOf(Component item) => item as UIBridingClass ?? item.SceneObject.GetComponent<UIBridingClass>();

    private IListViewItem? NewItem(ListView list, int index)
    {
        if (index < 0 || index >= m_totalItemCount || string.IsNullOrEmpty(m_itemTemplateName))
        {
            return null;
        }

        return list.NewListViewItem(m_itemTemplateName);
    }

    private IListViewItem? OnGetItemByIndex(ListView list, int index)
    {
        var item = NewItem(list, index);
        if (item is Component component && !ScriptReference.IsAbsent(self))
        {
            item.ItemIndex = index;
            var bridge = BridgeOf(component) ?? component.SceneObject.AddComponent<UIBridingClass>();
            LuaTableExtend.CallSelf(self, "OnGetItemByIndex", index, bridge.CreateLuaTable(luatablePath));
        }

        return item;
    }

    private IListViewItem? OnGetItemByIndex2(ListView list, int index)
    {
        var item = NewItem(list, index);
        if (item is Component component && !ScriptReference.IsAbsent(self) && !string.IsNullOrEmpty(funcName))
        {
            LuaTableExtend.CallSelf(self, funcName, index, component.SceneObject);
        }

        return item;
    }

    private void RemoveByIndex(int index, IListViewItem item)
    {
        if (!ScriptReference.IsAbsent(self) && item is Component component)
        {
            LuaTableExtend.CallSelf(self, "RemoveByIndex", index, BridgeOf(component)?.luaTable);
        }
    }
}
