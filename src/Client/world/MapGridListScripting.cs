using Waystone.Client.World;
using Waystone.Scripting.Binding;

[assembly: ScriptClassFor(typeof(List<MapGridItem>), "MapGridList", Extensions = typeof(MapGridListScripting), Members = new[]
{
    "New", "readonly Count", "Add", "Clear", "Contains", "IndexOf", "Insert", "RemoveAt", "Remove", "ToArray",
})]

namespace Waystone.Client.World;

/// <summary>
/// What scripts do with the cell lists routes and ring queries hand them: <c>list.Count</c>,
/// <c>list:get_Item(i)</c> from 0, or <c>list:ToArray()</c> for a sequence table.
/// </summary>
public static class MapGridListScripting
{
    /// <summary>The cell at <paramref name="index"/> (from 0); nil outside the list.</summary>
    [ScriptMember]
    public static MapGridItem? get_Item(this List<MapGridItem> list, int index) =>
        (uint)index < (uint)list.Count ? list[index] : null;

    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    [ScriptMember]
    public static void set_Item(this List<MapGridItem> list, int index, MapGridItem value) => list[index] = value;
}
