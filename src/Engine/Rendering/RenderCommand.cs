using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>One recorded command; which fields mean something depends on <see cref="Kind"/>.</summary>
public readonly record struct RenderCommand
{
    public CommandKind Kind { get; init; }

    public RenderTargetIdentifier Source { get; init; }

    public RenderTargetIdentifier Target { get; init; }

    /// <summary>The depth target of <see cref="CommandKind.SetRenderTarget"/>; the colour target's own when not set.</summary>
    public RenderTargetIdentifier? DepthTarget { get; init; }

    public Material? Material { get; init; }

    /// <summary>Pass index; -1 for every pass a camera would draw (or pass 0 of a blit).</summary>
    public int Pass { get; init; }

    public Renderer? Renderer { get; init; }

    public Mesh? Mesh { get; init; }

    public int SubMesh { get; init; }

    public Matrix4x4 Matrix { get; init; }

    public MaterialPropertyBlock? Properties { get; init; }

    /// <summary>Property number of SetGlobal*, or the temporary's number.</summary>
    public int PropertyId { get; init; }

    public string? Keyword { get; init; }

    public Vector4 Vector { get; init; }

    public bool ClearDepth { get; init; }

    public bool ClearColor { get; init; }

    public Color Color { get; init; }

    public RenderTextureDescriptor Descriptor { get; init; }

    public FilterMode Filter { get; init; }
}
