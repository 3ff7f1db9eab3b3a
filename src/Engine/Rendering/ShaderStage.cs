/*
 * Selects the stage define, prelude and chunks that ShaderPass.ComposeSource writes.
 */
namespace Waystone.Engine.Rendering;

public enum ShaderStage
{
    Vertex = 0,
    Fragment = 1,
}
