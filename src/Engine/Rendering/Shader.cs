using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>
/// A parsed shader file bound to a context: passes, tags (RenderType, Queue), declared properties and
/// keywords. Keywords enabled on a material or globally that the shader declares select its variant.
/// </summary>
public sealed class Shader : Asset
{
    public const string RenderTypeTag = "RenderType";
    public const string QueueTag = "Queue";

    private readonly Dictionary<string, int> _keywordIndex = new(StringComparer.Ordinal);
    private readonly HashSet<int> _propertyIds = new();
    private readonly Dictionary<int, ShaderPropertyInfo> _declared = new();

    private Shader(EngineContext context, ShaderDefinition definition)
        : base(context, definition.Name)
    {
        Definition = definition;
        var keywords = new List<string>();
        foreach (var group in definition.KeywordGroups)
        {
            foreach (var keyword in group)
            {
                if (_keywordIndex.TryAdd(keyword, keywords.Count))
                {
                    keywords.Add(keyword);
                }
            }
        }

        Keywords = keywords;
        var passes = new ShaderPass[definition.Passes.Count];
        var uniforms = new List<ShaderUniform>();
        for (var i = 0; i < passes.Length; i++)
        {
            passes[i] = new ShaderPass(this, i, definition.Passes[i]);
            foreach (var chunk in Concat(definition.Common, definition.Passes[i]))
            {
                GlslUniformScanner.Scan(chunk.Text, uniforms);
            }
        }

        Passes = passes;
        foreach (var uniform in uniforms)
        {
            _propertyIds.Add(uniform.Id);
        }

        foreach (var property in definition.Properties)
        {
            _propertyIds.Add(property.Id);
            _declared[property.Id] = property;
        }

        FogLinearBit = Bit("FOG_LINEAR");
        FogExpBit = Bit("FOG_EXP");
        FogExp2Bit = Bit("FOG_EXP2");
        LightmapBit = Bit("LIGHTMAP_ON");
        DirLightmapBit = Bit("DIRLIGHTMAP_COMBINED");
        RenderQueue = definition.Tags.TryGetValue(QueueTag, out var queue) && Rendering.RenderQueue.TryParse(queue, out var parsed) ? parsed : Rendering.RenderQueue.Geometry;
    }

    public ShaderDefinition Definition { get; }

    // Keywords the pipeline sets itself from fog and lightmaps, when the shader declares them.
    internal ulong FogLinearBit { get; }

    internal ulong FogExpBit { get; }

    internal ulong FogExp2Bit { get; }

    internal ulong LightmapBit { get; }

    internal ulong DirLightmapBit { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>The shader's own queue (its "Queue" tag, else Geometry).</summary>
    public int RenderQueue { get; }

    /// <summary>Every keyword the shader declares, in declaration order; bit i of a variant mask is keyword i.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<ShaderPropertyInfo> Properties => Definition.Properties;

    /// <summary>Always true: a shader that fails to compile is logged by the backend and its draws skipped.</summary>
    public bool IsSupported => true;

    /// <summary>Parses <paramref name="text"/> and makes a shader of it; throws <see cref="InvalidDataException"/> for a bad file.</summary>
    public static Shader Create(EngineContext context, string text, string sourceName = "shader") =>
        Create(context, ShaderParser.Parse(text, sourceName));

    public static Shader Create(EngineContext context, ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(definition);
        return new Shader(context, definition);
    }

    /// <summary>The process-wide number of a property name.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.Get(name);

    /// <summary>The shader of that name in the current context (static style), or null.</summary>
    public static Shader? Find(string name) => EngineContext.Current.Rendering.Shaders.Find(name);

    public static void SetGlobalFloat(string name, float value) => EngineContext.Current.ShaderGlobals.SetFloat(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => EngineContext.Current.ShaderGlobals.SetVector(name, value);

    public static void SetGlobalColor(string name, Color value) => EngineContext.Current.ShaderGlobals.SetColor(name, value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => EngineContext.Current.ShaderGlobals.SetMatrix(name, value);

    public static void SetGlobalTexture(string name, Texture? value) => EngineContext.Current.ShaderGlobals.SetTexture(name, value);

    public static void EnableKeyword(string keyword) => EngineContext.Current.ShaderGlobals.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => EngineContext.Current.ShaderGlobals.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => EngineContext.Current.ShaderGlobals.IsKeywordEnabled(keyword);

    /// <summary>A shader tag, or an empty string.</summary>
    public string GetTag(string name) => Definition.Tags.GetValueOrDefault(name, string.Empty);

    /// <summary>The index of the pass named <paramref name="name"/>, or -1.</summary>
    public int FindPass(string name)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The bit of <paramref name="keyword"/> in variant masks, or -1 when the shader does not declare it.</summary>
    public int KeywordIndex(string keyword) => _keywordIndex.GetValueOrDefault(keyword, -1);

    /// <summary>True when the shader declares or reads the property (a #property line or a uniform of that name).</summary>
    public bool HasProperty(int id) => _propertyIds.Contains(id);

    public bool HasProperty(string name) => HasProperty(ShaderPropertyIds.Get(name));

    /// <summary>The declaration of a property, for its default; null when only a uniform names it.</summary>
    public ShaderPropertyInfo? GetProperty(int id) => _declared.GetValueOrDefault(id);

    /// <summary>The mask of the declared keywords among <paramref name="keywords"/>.</summary>
    public ulong MaskOf(IEnumerable<string> keywords)
    {
        ulong mask = 0;
        foreach (var keyword in keywords)
        {
            var index = KeywordIndex(keyword);
            if (index >= 0)
            {
                mask |= 1UL << index;
            }
        }

        return mask;
    }

    protected override void OnDestroyed() => Context.RenderBackend.Release(this);

    private ulong Bit(string keyword) => _keywordIndex.TryGetValue(keyword, out var index) ? 1UL << index : 0UL;

    private static IEnumerable<ShaderSourceChunk> Concat(IReadOnlyList<ShaderSourceChunk> common, ShaderPassDefinition pass) =>
        common.Concat(pass.Common).Concat(pass.Vertex).Concat(pass.Fragment);
}
