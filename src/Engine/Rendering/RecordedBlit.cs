/*
 * Holds a blit's texture, material and pass by name, with its state.
 */
namespace Waystone.Engine.Rendering;

public sealed record RecordedBlit(string Source, string Material, string Shader, string Pass, IReadOnlyList<string> Keywords, RenderState State) : RecordedOperation;
