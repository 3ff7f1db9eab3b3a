using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Lighting;

/// <summary>
/// A baked reflection over a box. The enabled probe of highest importance that has a texture is what shaders
/// read as "ws_SpecCube0" (else the render settings' custom reflection).
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Baked;

    public float Intensity { get; set; } = 1f;

    public int Importance { get; set; } = 1;

    /// <summary>Size of the box of influence, centred at <see cref="Center"/> from the transform.</summary>
    public Vector3 Size { get; set; } = new(10f, 10f, 10f);

    public Vector3 Center { get; set; }

    public bool BoxProjection { get; set; }

    public Texture? BakedTexture { get; set; }

    public Texture? CustomBakedTexture { get; set; }

    /// <summary>The texture it reflects: the custom one when set, else the baked one.</summary>
    public Texture? Texture => CustomBakedTexture ?? BakedTexture;

    public Bounds Bounds => new(Transform.Position + Center, Size);

    protected override void OnEnable() => Context.Rendering.AddProbe(this);

    protected override void OnDisable() => Context.Rendering.RemoveProbe(this);
}
