using Waystone.Engine.Assets;

namespace Waystone.Engine.Rendering;

/// <summary>What a command buffer draws into or reads: a texture, a temporary of the buffer by number, or a built-in target.</summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(Texture? texture, int temporaryId, BuiltinRenderTextureType? builtin)
    {
        Texture = texture;
        TemporaryId = temporaryId;
        Builtin = builtin;
    }

    public Texture? Texture { get; }

    /// <summary>The number given to <see cref="CommandBuffer.GetTemporaryRT"/>; 0 when not a temporary.</summary>
    public int TemporaryId { get; }

    public BuiltinRenderTextureType? Builtin { get; }

    public static RenderTargetIdentifier CameraTarget { get; } = new(null, 0, BuiltinRenderTextureType.CameraTarget);

    public static RenderTargetIdentifier CurrentActive { get; } = new(null, 0, BuiltinRenderTextureType.CurrentActive);

    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(texture, 0, texture is null ? BuiltinRenderTextureType.CameraTarget : null);

    public static implicit operator RenderTargetIdentifier(int temporaryId) => new(null, temporaryId, null);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType builtin) => new(null, 0, builtin);

    public static RenderTargetIdentifier FromTexture(Texture? texture) => texture;

    public static RenderTargetIdentifier FromTemporary(int temporaryId) => temporaryId;

    public override string ToString() =>
        Texture is not null ? Texture.Name : TemporaryId != 0 ? $"temporary {ShaderPropertyIds.NameOf(TemporaryId)}" : Builtin?.ToString() ?? "none";
}
