/*
 * Turns one shader pass and keyword mask into a linked GL program with a table of the uniforms it
 * really uses. Compile composes both stages, links them, scans the sources for declared uniforms
 * and keeps those GL reports a location for, giving each sampler a fixed texture unit. The private
 * constructor then counts the camera and light uniforms and picks out the per-draw locations. The
 * settable properties are not touched by Compile; whoever uploads values records there what the
 * program last received.
 */
using Raylib_cs;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Raylib;

/// <summary>
/// One compiled variant of a pass: the GL program, its uniforms with what feeds each, the texture unit of
/// each sampler, and the stamps of what was last uploaded so unchanged values are not sent again.
/// </summary>
internal sealed unsafe class RaylibProgram : IDisposable
{
    private const string TexelSizeSuffix = "_TexelSize";

    /// <summary>
    /// Names are matched exactly, case included; a uniform not listed here is treated as a material
    /// property. A new engine uniform needs an entry here and, unless it belongs to the camera
    /// group, an arm in Category.
    /// </summary>
    private static readonly Dictionary<string, BuiltinUniform> s_builtins = new(StringComparer.Ordinal)
    {
        ["ws_ObjectToWorld"] = BuiltinUniform.ObjectToWorld,
        ["ws_LightmapST"] = BuiltinUniform.LightmapScaleOffset,
        ["ws_MatrixV"] = BuiltinUniform.MatrixV,
        ["ws_MatrixP"] = BuiltinUniform.MatrixP,
        ["ws_MatrixVP"] = BuiltinUniform.MatrixVP,
        ["ws_WorldSpaceCameraPos"] = BuiltinUniform.CameraPosition,
        ["ws_Time"] = BuiltinUniform.Time,
        ["ws_ScreenParams"] = BuiltinUniform.ScreenParams,
        ["ws_ProjectionParams"] = BuiltinUniform.ProjectionParams,
        ["ws_MainLightDirection"] = BuiltinUniform.MainLightDirection,
        ["ws_MainLightColor"] = BuiltinUniform.MainLightColor,
        ["ws_AmbientSky"] = BuiltinUniform.AmbientSky,
        ["ws_AmbientEquator"] = BuiltinUniform.AmbientEquator,
        ["ws_AmbientGround"] = BuiltinUniform.AmbientGround,
        ["ws_FogColor"] = BuiltinUniform.FogColor,
        ["ws_FogParams"] = BuiltinUniform.FogParams,
        ["ws_LightCount"] = BuiltinUniform.LightCount,
        ["ws_LightPosition"] = BuiltinUniform.LightPosition,
        ["ws_LightColor"] = BuiltinUniform.LightColor,
        ["ws_LightAttenuation"] = BuiltinUniform.LightAttenuation,
        ["ws_LightSpotDirection"] = BuiltinUniform.LightSpotDirection,
        ["ws_Lightmap"] = BuiltinUniform.Lightmap,
        ["ws_LightmapInd"] = BuiltinUniform.LightmapDirection,
        ["ws_ShadowMask"] = BuiltinUniform.ShadowMask,
    };

    /// <summary>
    /// Sorts the uniforms once, so that drawing need not search the table for the per-draw
    /// locations.
    /// </summary>
    private RaylibProgram(uint id, ShaderPass pass, Uniform[] uniforms)
    {
        Id = id;
        Pass = pass;
        Uniforms = uniforms;
        foreach (var u in uniforms)
        {
            switch (Category(u.Builtin))
            {
                case UniformCategory.Camera:
                    CameraUniforms++;
                    break;
                case UniformCategory.Light:
                    LightUniforms++;
                    break;
            }

            if (u.Builtin == BuiltinUniform.ObjectToWorld)
            {
                ObjectToWorld = u.Location;
            }
            else if (u.Builtin == BuiltinUniform.LightmapScaleOffset)
            {
                LightmapScaleOffset = u.Location;
            }
        }
    }

    public uint Id { get; }

    public ShaderPass Pass { get; }

    public Uniform[] Uniforms { get; }

    /// <summary>
    /// Zero means the variant reads nothing from this group, so there is nothing to upload for it.
    /// </summary>
    public int CameraUniforms { get; }

    public int LightUniforms { get; }

    /// <summary>Location of the per-draw matrix of non-instanced variants, or -1.</summary>
    public int ObjectToWorld { get; } = -1;

    /// <summary>
    /// Like ObjectToWorld, -1 when the variant does not use it.
    /// </summary>
    public int LightmapScaleOffset { get; } = -1;

    // Stamps of the last upload.
    public int CameraStamp { get; set; } = -1;

    public int LightStamp { get; set; } = -1;

    public int LightSet { get; set; } = -1;

    /// <summary>
    /// Goes with MaterialVersion: the reference tells which object was uploaded, the version
    /// whether it has changed since. Block and Internal are paired with their versions in the same
    /// way.
    /// </summary>
    public object? Material { get; set; }

    public int MaterialVersion { get; set; } = -1;

    public int GlobalsVersion { get; set; } = -1;

    public object? Block { get; set; }

    public int BlockVersion { get; set; } = -1;

    public object? Internal { get; set; }

    public int InternalVersion { get; set; } = -1;

    /// <summary>
    /// Groups uniforms by what makes them change. Whatever has no arm falls to Camera, which is how
    /// time, screen, ambient and fog values get there along with the matrices.
    /// </summary>
    public static UniformCategory Category(BuiltinUniform builtin) => builtin switch
    {
        BuiltinUniform.Property or BuiltinUniform.TexelSize => UniformCategory.Property,
        BuiltinUniform.ObjectToWorld or BuiltinUniform.LightmapScaleOffset => UniformCategory.Draw,
        BuiltinUniform.MainLightDirection or BuiltinUniform.MainLightColor or BuiltinUniform.LightCount or BuiltinUniform.LightPosition or
            BuiltinUniform.LightColor or BuiltinUniform.LightAttenuation or BuiltinUniform.LightSpotDirection => UniformCategory.Light,
        BuiltinUniform.Lightmap or BuiltinUniform.LightmapDirection or BuiltinUniform.ShadowMask => UniformCategory.Lightmap,
        _ => UniformCategory.Camera,
    };

    /// <summary>Compiles the variant; null (with the reason in <paramref name="error"/>) when GL refuses it.</summary>
    public static RaylibProgram? Compile(ShaderPass pass, ulong mask, bool instanced, out string error)
    {
        var vertex = pass.ComposeSource(ShaderStage.Vertex, mask, instanced);
        var fragment = pass.ComposeSource(ShaderStage.Fragment, mask, instanced);
        // GL reads C strings, and GetBytes adds no terminator of its own.
        var vs = System.Text.Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }

        // On failure rlgl can hand back its built-in default shader instead of 0. That id counts
        // as a failure too, and it is not unloaded because raylib itself draws with it.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            error = "the GL driver did not compile or link it (its log is on standard output)";
            return null;
        }

        var declared = new List<ShaderUniform>();
        GlslUniformScanner.Scan(vertex, declared);
        GlslUniformScanner.Scan(fragment, declared);
        var uniforms = new List<Uniform>();
        var unit = 0;
        // Setting a uniform acts on the program in use, so it must be enabled before the sampler
        // units are assigned below.
        Rlgl.EnableShader(id);
        foreach (var u in declared)
        {
            int location;
            var name = System.Text.Encoding.UTF8.GetBytes(u.Name + "\0");
            fixed (byte* n = name)
            {
                location = Rlgl.GetLocationUniform(id, (sbyte*)n);
            }

            // GL gives -1 for a uniform that is declared but not used by the linked program.
            // Skipping it before a unit is handed out keeps the units dense: of three samplers
            // with the second unused, the others get 0 and 1.
            if (location < 0 || u.Type == ShaderUniformType.Other)
            {
                continue;
            }

            var builtin = s_builtins.GetValueOrDefault(u.Name, BuiltinUniform.Property);
            var baseId = 0;
            // A name such as _MainTex_TexelSize is fed from the texture _MainTex, whose property
            // id goes into baseId. The bare suffix alone names no texture and stays an ordinary
            // property, and a name found in the built-in table is not reinterpreted.
            if (builtin == BuiltinUniform.Property && u.Name.EndsWith(TexelSizeSuffix, StringComparison.Ordinal) && u.Name.Length > TexelSizeSuffix.Length)
            {
                builtin = BuiltinUniform.TexelSize;
                baseId = ShaderPropertyIds.Get(u.Name[..^TexelSizeSuffix.Length]);
            }

            var samplerUnit = -1;
            if (u.Type is ShaderUniformType.Sampler2D or ShaderUniformType.SamplerCube)
            {
                // The unit is stored in the program and stays there, so drawing only has to bind
                // textures to the right units. Cube samplers go the same way, since GL takes a
                // plain integer for either kind.
                samplerUnit = unit++;
                var value = samplerUnit;
                Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Sampler2D, 1);
            }

            // Unit is -1 for anything but a sampler, and BaseId is 0 unless the uniform is a texel
            // size. The _ST test is true for _MainTex_ST but not for ws_LightmapST, which lacks
            // the second underscore.
            uniforms.Add(new Uniform(u.Id, location, u.Type, u.ArraySize, builtin, samplerUnit, baseId, pass.Shader.GetProperty(u.Id), u.Name.EndsWith("_ST", StringComparison.Ordinal)));
        }

        Rlgl.DisableShader();
        error = string.Empty;
        return new RaylibProgram(id, pass, uniforms.ToArray());
    }

    /// <summary>
    /// Deletes the GL program, so it must run while the GL context still exists. Compile turns away
    /// the default shader's id, so raylib's own program is not deleted here.
    /// </summary>
    public void Dispose()
    {
        if (Id != 0)
        {
            Rlgl.UnloadShaderProgram(Id);
        }
    }

    /// <summary>One active uniform of the program.</summary>
    internal sealed record Uniform(int Id, int Location, ShaderUniformType Type, int ArraySize, BuiltinUniform Builtin, int Unit, int BaseId, ShaderPropertyInfo? Declared, bool IsScaleOffset);
}
