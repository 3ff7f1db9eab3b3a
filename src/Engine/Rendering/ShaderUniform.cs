/*
 * Ties a uniform's GLSL name to its ShaderPropertyIds number, the same one a property of that name
 * gets, so the two match by integer.
 */
namespace Waystone.Engine.Rendering;

/// <summary>A uniform declared in a shader's source; <see cref="ArraySize"/> is 1 for plain uniforms.</summary>
public sealed record ShaderUniform(string Name, ShaderUniformType Type, int ArraySize)
{
    public int Id { get; } = ShaderPropertyIds.Get(Name);

    /// <summary>
    /// Matching is exact and case-sensitive; bool shares Int, and unlisted types such as mat3 give
    /// Other instead of throwing.
    /// </summary>
    public static ShaderUniformType TypeOf(string glslType) => glslType switch
    {
        "float" => ShaderUniformType.Float,
        "vec2" => ShaderUniformType.Vec2,
        "vec3" => ShaderUniformType.Vec3,
        "vec4" => ShaderUniformType.Vec4,
        "int" or "bool" => ShaderUniformType.Int,
        "mat4" => ShaderUniformType.Mat4,
        "sampler2D" or "sampler2DShadow" => ShaderUniformType.Sampler2D,
        "samplerCube" => ShaderUniformType.SamplerCube,
        _ => ShaderUniformType.Other,
    };
}
