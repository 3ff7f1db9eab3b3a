using Waystone.Engine.Mathematics;
using Waystone.Engine.UI.Lists;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The selectable cell of a <see cref="QuorelScrollList"/> as scripts see it, with a free script slot.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("QuorelCellView")]
public sealed class QuorelCellView : SelectableCellView
{
    /// <summary>A free slot for scripts.</summary>
    [ScriptMember]
    public ScriptTable? comp;

    [ScriptMember("DataIndex")]
    public int ScriptDataIndex
    {
        get => DataIndex;
        set => DataIndex = value;
    }

    [ScriptMember("selected")]
    public Action<SelectableCellView>? ScriptSelected
    {
        get => Selected;
        set => Selected = value;
    }

    [ScriptMember("selectedColor")]
    public Color ScriptSelectedColor
    {
        get => SelectedColor;
        set => SelectedColor = value;
    }

    [ScriptMember("unselectedColor")]
    public Color ScriptUnselectedColor
    {
        get => UnselectedColor;
        set => UnselectedColor = value;
    }

    [ScriptMember("isSelected")]
    public bool ScriptIsSelected
    {
        get => IsSelected;
        set => IsSelected = value;
    }
}
