using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>Authoring aid: which properties of a shader the effect editor offers as tracks. Not read at run time.</summary>
public sealed class CustomPlayEffectsConfigAsset(EngineContext context, string name = "") : Asset(context, name)
{
    public Shader? shader;

    public CustomPlayEffectsConfigItem[] items = [];
}
