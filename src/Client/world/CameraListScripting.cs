using Waystone.Client.World;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

[assembly: ScriptClassFor(typeof(List<Camera>), "CameraList", Extensions = typeof(CameraListScripting), Members = new[]
{
    "New", "readonly Count", "Add", "Clear", "Contains", "IndexOf", "Insert", "RemoveAt", "Remove", "ToArray",
})]

namespace Waystone.Client.World;

/// <summary>Camera lists as scripts see them (the cameras a shake affects): <c>list.Count</c>, <c>list:get_Item(i)</c> from 0, <c>list:Add(camera)</c>.</summary>
public static class CameraListScripting
{
    /// <summary>The camera at <paramref name="index"/> (from 0); nil outside the list.</summary>
    [ScriptMember]
    public static Camera? get_Item(this List<Camera> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;

    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    [ScriptMember]
    public static void set_Item(this List<Camera> list, int index, Camera value) => list[index] = value;
}
