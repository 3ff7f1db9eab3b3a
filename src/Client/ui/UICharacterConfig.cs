using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>Lighting values for characters shown in the UI, held for the scripts; it changes nothing itself.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UICharacterConfig")]
public sealed class UICharacterConfig : Behaviour
{
    [ScriptMember]
    public Color characterSkyColor = Color.White;

    [ScriptMember]
    public Color characterEquatorColor = Color.White;

    [ScriptMember]
    public Color characterGroundColor = Color.White;

    [ScriptMember]
    public Texture? characterCubemap;

    [ScriptMember]
    public float intensityMultiplier;

    [ScriptMember]
    public int bounces;

    [ScriptMember]
    public AmbientMode ambientMode = AmbientMode.Trilight;

    /// <summary>Changes nothing: the values are the scripts' to use.</summary>
    public void SetRenderSettings()
    {
    }
}
