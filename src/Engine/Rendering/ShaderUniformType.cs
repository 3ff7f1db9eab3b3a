namespace Waystone.Engine.Rendering;

/// <summary>The GLSL types of uniforms the engine can feed.</summary>
public enum ShaderUniformType
{
    Other = 0,
    Float = 1,
    Vec2 = 2,
    Vec3 = 3,
    Vec4 = 4,
    Int = 5,
    Mat4 = 6,
    Sampler2D = 7,
    SamplerCube = 8,
}
