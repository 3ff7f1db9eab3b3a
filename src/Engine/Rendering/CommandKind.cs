/*
 * Tags each recorded command with its operation, which decides which of the command's other fields
 * carry meaning.
 */
namespace Waystone.Engine.Rendering;

/// <summary>The commands a <see cref="CommandBuffer"/> holds.</summary>
public enum CommandKind
{
    SetRenderTarget,
    ClearRenderTarget,
    Blit,
    DrawRenderer,
    DrawMesh,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    EnableKeyword,
    DisableKeyword,
    GetTemporaryRT,
    ReleaseTemporaryRT,
}
