using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;

namespace Waystone.Client.Core;

/// <summary>Feeds the global shader values of the occlusion effect every frame: the player's position, the working distance and the noise texture.</summary>
public sealed class BridgingGlobalEffect : Behaviour
{
    public const string PlayerPosProperty = "_PlayerPos";
    public const string WorkDistanceProperty = "_WorkDistance";
    public const string NoiseTexProperty = "_NoiseTex";
    public const string OcclusionKeyword = "_OcclusionCulling";

    /// <summary>The live instance, recorded when it starts.</summary>
    public static BridgingGlobalEffect? bridgingLight;

    /// <summary>The noise texture (set on the template).</summary>
    public Texture? _NoiseTex;

    /// <summary>Working distance of the effect (set on the template).</summary>
    public float _WorkDistance;

    protected override void Start() => bridgingLight = this;

    protected override void Update()
    {
        var globals = Context.ShaderGlobals;
        var position = Transform.Position;
        globals.SetVector(PlayerPosProperty, new Vector4(position, 0f));
        globals.SetFloat(WorkDistanceProperty, _WorkDistance);
        globals.SetTexture(NoiseTexProperty, _NoiseTex);
    }

    protected override void OnEnable() => Context.ShaderGlobals.EnableKeyword(OcclusionKeyword);

    protected override void OnDisable() => Context.ShaderGlobals.DisableKeyword(OcclusionKeyword);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(bridgingLight, this))
        {
            bridgingLight = null;
        }
    }
}
