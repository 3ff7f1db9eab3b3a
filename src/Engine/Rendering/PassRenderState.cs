/*
 * Turns the render state written for a shader pass into the RenderState that a draw uses. Each
 * setting is a StateValue, which Resolve reads against a material's property sheet. When no
 * setting depends on a property, the first result is kept and returned from then on.
 */
namespace Waystone.Engine.Rendering;

/// <summary>
/// A pass's render state as written in its file: each setting a constant or a material property
/// ("[_SrcBlend]"), resolved per material when the pass is drawn.
/// </summary>
public sealed class PassRenderState
{
    /// <summary>
    /// Set by the first Resolve of an all-constant pass; stays null while any setting names a
    /// property.
    /// </summary>
    private RenderState? _constant;

    public StateValue SrcColor { get; init; } = StateValue.Of((int)BlendFactor.One);

    public StateValue DstColor { get; init; } = StateValue.Of((int)BlendFactor.Zero);

    /// <summary>Alpha factors; without their own they follow the colour factors.</summary>
    public StateValue? SrcAlpha { get; init; }

    public StateValue? DstAlpha { get; init; }

    public StateValue BlendOp { get; init; } = StateValue.Of((int)Rendering.BlendOp.Add);

    public StateValue ZTest { get; init; } = StateValue.Of((int)CompareFunction.LessEqual);

    public StateValue ZWrite { get; init; } = StateValue.Of(1);

    public StateValue Cull { get; init; } = StateValue.Of((int)CullMode.Back);

    public StateValue ColorMask { get; init; } = StateValue.Of((int)ColorWriteMask.All);

    /// <summary>
    /// An alpha factor that is not given counts as constant here, because it copies a colour factor
    /// that is checked itself.
    /// </summary>
    public bool IsConstant =>
        SrcColor.IsConstant && DstColor.IsConstant && (SrcAlpha?.IsConstant ?? true) && (DstAlpha?.IsConstant ?? true) &&
        BlendOp.IsConstant && ZTest.IsConstant && ZWrite.IsConstant && Cull.IsConstant && ColorMask.IsConstant;

    public RenderState Resolve(ShaderPropertySheet? properties)
    {
        // The sheet can be ignored here, because a cached state depends on no property.
        if (_constant is { } cached)
        {
            return cached;
        }

        var src = (BlendFactor)SrcColor.Resolve(properties);
        var dst = (BlendFactor)DstColor.Resolve(properties);
        // Alpha falls back to the resolved colour factor, so a property-driven SrcColor carries
        // over to alpha too.
        var srcAlpha = SrcAlpha is { } sa ? (BlendFactor)sa.Resolve(properties) : src;
        var dstAlpha = DstAlpha is { } da ? (BlendFactor)da.Resolve(properties) : dst;
        var op = (BlendOp)BlendOp.Resolve(properties);
        // One, Zero and Add give source * 1 + destination * 0, which is the source itself, so
        // blending is off for that set alone. SrcAlpha with OneMinusSrcAlpha turns it on.
        var blend = !(src == BlendFactor.One && dst == BlendFactor.Zero && srcAlpha == BlendFactor.One && dstAlpha == BlendFactor.Zero && op == Rendering.BlendOp.Add);
        var state = new RenderState(
            blend,
            src,
            dst,
            srcAlpha,
            dstAlpha,
            op,
            (CompareFunction)ZTest.Resolve(properties),
            ZWrite.Resolve(properties) != 0,
            (CullMode)Cull.Resolve(properties),
            (ColorWriteMask)ColorMask.Resolve(properties));
        if (IsConstant)
        {
            _constant = state;
        }

        return state;
    }
}
