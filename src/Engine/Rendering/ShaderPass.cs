using System.Globalization;
using System.Text;

namespace Waystone.Engine.Rendering;

/// <summary>
/// One pass of a shader: its render state and GLSL. A variant is a set of the shader's keywords (as a
/// bit mask over <see cref="Shader.Keywords"/>) plus instancing; <see cref="ComposeSource"/> writes it as the
/// GLSL a backend compiles, each enabled keyword a <c>#define</c>.
/// </summary>
public sealed class ShaderPass
{
    /// <summary>The tag naming when a pass runs; passes without it, or with "Always" or "Forward", draw in cameras.</summary>
    public const string LightModeTag = "LightMode";

    private readonly ShaderPassDefinition _definition;

    internal ShaderPass(Shader shader, int index, ShaderPassDefinition definition)
    {
        Shader = shader;
        Index = index;
        _definition = definition;
        LightMode = definition.Tags.GetValueOrDefault(LightModeTag, string.Empty);
        DrawsInCameras = LightMode.Length == 0 || LightMode is "Always" or "Forward" or "ForwardBase";
    }

    public Shader Shader { get; }

    public int Index { get; }

    public string Name => _definition.Name;

    public IReadOnlyDictionary<string, string> Tags => _definition.Tags;

    public string LightMode { get; }

    /// <summary>Drawn by cameras for renderers (other passes run only when asked for by index, as blits do).</summary>
    public bool DrawsInCameras { get; }

    public PassRenderState State => _definition.State;

    /// <summary>The pass reads its object matrix per instance, so equal draws can share one instanced call.</summary>
    public bool SupportsInstancing => _definition.Instancing;

    /// <summary>A tag of the pass, else of its shader; empty when neither has it.</summary>
    public string GetTag(string name) =>
        _definition.Tags.TryGetValue(name, out var value) ? value : Shader.GetTag(name);

    /// <summary>The GLSL 330 source of one stage of the variant <paramref name="keywordMask"/>.</summary>
    public string ComposeSource(ShaderStage stage, ulong keywordMask, bool instanced)
    {
        var text = new StringBuilder(4096);
        text.Append("#version 330\n");
        text.Append(stage == ShaderStage.Vertex ? "#define WS_VERTEX 1\n" : "#define WS_FRAGMENT 1\n");
        if (instanced && SupportsInstancing)
        {
            text.Append("#define ").Append(ShaderPrelude.InstancingKeyword).Append(" 1\n");
        }

        var keywords = Shader.Keywords;
        for (var i = 0; i < keywords.Count; i++)
        {
            if ((keywordMask & (1UL << i)) != 0)
            {
                text.Append("#define ").Append(keywords[i]).Append(" 1\n");
            }
        }

        text.Append(ShaderPrelude.Common);
        text.Append(stage == ShaderStage.Vertex ? ShaderPrelude.Vertex : ShaderPrelude.Fragment);
        Append(text, Shader.Definition.Common);
        Append(text, _definition.Common);
        Append(text, stage == ShaderStage.Vertex ? _definition.Vertex : _definition.Fragment);
        return text.ToString();
    }

    /// <summary>The names of the keywords set in <paramref name="keywordMask"/>, in declaration order.</summary>
    public string[] KeywordNames(ulong keywordMask)
    {
        var keywords = Shader.Keywords;
        var names = new List<string>();
        for (var i = 0; i < keywords.Count; i++)
        {
            if ((keywordMask & (1UL << i)) != 0)
            {
                names.Add(keywords[i]);
            }
        }

        return names.ToArray();
    }

    public override string ToString() => $"{Shader.Name}/{Name}";

    private static void Append(StringBuilder text, IReadOnlyList<ShaderSourceChunk> chunks)
    {
        foreach (var chunk in chunks)
        {
            text.Append(CultureInfo.InvariantCulture, $"#line {chunk.FirstLine}\n");
            text.Append(chunk.Text);
        }
    }
}
