using Waystone.Engine.Assets;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A button that can be greyed out: <see cref="BeGray"/> stops it reacting and draws its image in grey; <see cref="BeNormal"/> undoes both.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("GrayButton")]
public sealed class GrayButton : Button
{
    /// <summary>The built-in grey material.</summary>
    public const string GrayMaterial = "zorvelik/mats/other/gray";

    [ScriptMember]
    public void BeGray()
    {
        Enabled = false;
        if (GetComponent<Image>() is { } image)
        {
            image.Material = Context.Resources.Load<Material>(GrayMaterial) ?? new Material(Context, UISystem.GrayscaleShaderName, GrayMaterial);
        }
    }

    [ScriptMember]
    public void BeNormal()
    {
        Enabled = true;
        if (GetComponent<Image>() is { } image)
        {
            image.Material = null;
        }
    }
}
