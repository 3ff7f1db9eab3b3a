namespace Waystone.Engine.Rendering;

/// <summary>The fixed-function state a pass draws with, after material properties are resolved.</summary>
public readonly record struct RenderState(
    bool BlendEnabled,
    BlendFactor SrcColor,
    BlendFactor DstColor,
    BlendFactor SrcAlpha,
    BlendFactor DstAlpha,
    BlendOp BlendOp,
    CompareFunction ZTest,
    bool ZWrite,
    CullMode Cull,
    ColorWriteMask ColorMask)
{
    /// <summary>Opaque drawing: no blending, depth test less-or-equal with writes, back faces culled.</summary>
    public static RenderState Opaque { get; } = new(false, BlendFactor.One, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero, BlendOp.Add, CompareFunction.LessEqual, true, CullMode.Back, ColorWriteMask.All);

    /// <summary>A full-screen pass: no blending, no depth test or writes, nothing culled.</summary>
    public static RenderState FullScreen { get; } = Opaque with { ZTest = CompareFunction.Always, ZWrite = false, Cull = CullMode.Off };
}
