using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.UI;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// Builds name plates: a text mesh on the name layer or a sprite, as a child placed by local position and scale.
/// Every text shares one outline material made once from the "Outline" shader of its shader bundle.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("BillBoard")]
public sealed class BillBoard : Behaviour
{
    /// <summary>The layer name-plate texts are drawn on.</summary>
    public const int TextLayer = 22;

    public const string OutlineBundlePath = "shader/Outline";
    public const string OutlineShaderName = "Outline";

    /// <summary>Whether the plate adapts its size to the screen.</summary>
    [ScriptMember]
    public bool isAdapt = true;

    /// <summary>The shared outline material of the texts, once made.</summary>
    [ScriptMember]
    public static Material? outLine
    {
        get => ClientServices.Current.OutlineMaterial is { } material && IsAlive(material) ? material : null;
        set => ClientServices.Current.OutlineMaterial = value;
    }

    /// <summary>A text mesh named <paramref name="name"/> under <paramref name="parent"/>, with the shared outline material.</summary>
    [ScriptMember]
    public static MyTextMesh AddText(string name, Transform? parent, Vector3 localPos, Vector3 localScale)
    {
        var obj = Child(name, parent, localPos, localScale);
        obj.Layer = TextLayer;
        var text = obj.AddComponent<MyTextMesh>();
        text.mat = GetTextMat();
        return text;
    }

    /// <summary>A sprite renderer named <paramref name="name"/> under <paramref name="parent"/>, on the default layer.</summary>
    [ScriptMember]
    public static SpriteRenderer AddSprite(string name, Transform? parent, Vector3 localPos, Vector3 localScale) =>
        Child(name, parent, localPos, localScale).AddComponent<SpriteRenderer>();

    /// <summary>The shared outline material; null (logged) while the shader is not loaded.</summary>
    [ScriptMember]
    public static Material? GetTextMat()
    {
        if (outLine is { } material)
        {
            return material;
        }

        var context = ClientServices.Current.Engine;
        if (RenderShaders.Load(context, OutlineBundlePath, OutlineShaderName) is not { } shader)
        {
            return null;
        }

        return outLine = new Material(context, shader, OutlineShaderName);
    }

    private static SceneObject Child(string name, Transform? parent, Vector3 localPos, Vector3 localScale)
    {
        var obj = new SceneObject(ClientServices.Current.Engine, name ?? string.Empty);
        if (IsAlive(parent))
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        obj.Transform.LocalPosition = localPos;
        obj.Transform.LocalScale = localScale;
        return obj;
    }
}
