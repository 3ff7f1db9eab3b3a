/*
 * Checks the shader file format from text to composed GLSL: parsing into passes, tags, states,
 * keywords and properties, building the source of a variant, and refusing bad files with a message
 * that names the line. Two tests share the Example text and create a Shader from it through the
 * engine context; the tests for refused input call ShaderParser.Parse directly, which needs no
 * context. The last test looks at the shaders the engine ships with.
 */
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Rendering;

public sealed class ShaderParserTests : IDisposable
{
    private const string Example = """
        #shader Test/Example
        #tags RenderType=Transparent Queue=Transparent+5
        #property _Color color 1 0.5 0.25 1
        #property _Glow float 2
        #property _MainTex texture black
        #keywords _ RED GREEN
        #keywords BLUE
        #common
        vec4 shared() { return vec4(1.0); }
        #pass First
        #tags LightMode=Forward
        #blend SrcAlpha OneMinusSrcAlpha
        #zwrite off
        #ztest LEqual
        #cull [_Cull]
        #colormask RGB
        #instancing
        #vertex
        void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
        #fragment
        uniform vec4 _Color;
        uniform float _Extra, _Other[3];
        out vec4 fragColor;
        void main() {
        #ifdef RED
            fragColor = _Color;
        #else
            fragColor = shared();
        #endif
        }
        #pass Shadow
        #tags LightMode=ShadowCaster
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        void main() { }
        """;

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Parse_ReadsPassesTagsStatesKeywordsAndProperties()
    {
        var shader = Shader.Create(_engine.Context, Example, "example.shader");

        Assert.Equal("Test/Example", shader.Name);
        // The named queue plus its offset: Transparent is 3000, and +5 gives 3005.
        Assert.Equal(3005, shader.RenderQueue);
        Assert.Equal("Transparent", shader.GetTag(Shader.RenderTypeTag));
        // The names of both #keywords lines form one list in file order; the lone underscore is
        // not counted as a keyword.
        Assert.Equal(["RED", "GREEN", "BLUE"], shader.Keywords);
        Assert.Equal(2, shader.PassCount);
        var first = shader.Passes[0];
        Assert.True(first.SupportsInstancing);
        Assert.True(first.DrawsInCameras);
        // The ShadowCaster light mode keeps this pass out of ordinary camera drawing, though it
        // can still be found by name.
        Assert.False(shader.Passes[1].DrawsInCameras);
        Assert.Equal(1, shader.FindPass("Shadow"));

        // Resolving with null means no material values, so property-bound states use their
        // fallback.
        var state = first.State.Resolve(null);
        Assert.True(state.BlendEnabled);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), (state.SrcColor, state.DstColor));
        Assert.False(state.ZWrite);
        Assert.Equal(CompareFunction.LessEqual, state.ZTest);
        // RGB leaves the alpha bit out of the mask.
        Assert.Equal(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, state.ColorMask);

        // A state bound to a property takes the material's value, else the written fallback.
        Assert.Equal(CullMode.Back, state.Cull);
        var sheet = new ShaderPropertySheet();
        sheet.SetFloat(Shader.PropertyToID("_Cull"), (float)CullMode.Off);
        Assert.Equal(CullMode.Off, first.State.Resolve(sheet).Cull);

        // Properties come from #property lines and from uniforms, arrays and lists included.
        Assert.True(shader.HasProperty("_Glow"));
        Assert.True(shader.HasProperty("_Extra"));
        Assert.True(shader.HasProperty("_Other"));
        Assert.False(shader.HasProperty("_Missing"));
        // The second of the four numbers on the #property line, 1 0.5 0.25 1; the uniform of the
        // same name does not replace this default.
        Assert.Equal(0.5f, shader.GetProperty(Shader.PropertyToID("_Color"))!.DefaultValue.Y);
        Assert.Equal("black", shader.GetProperty(Shader.PropertyToID("_MainTex"))!.DefaultTexture);
    }

    [Fact]
    public void ComposeSource_DefinesTheVariantsKeywordsAndKeepsFileLines()
    {
        var shader = Shader.Create(_engine.Context, Example, "example.shader");
        var pass = shader.Passes[0];
        // An undeclared name adds nothing to the mask and raises no error.
        var mask = shader.MaskOf(["BLUE", "RED", "UNDECLARED"]);

        var fragment = pass.ComposeSource(ShaderStage.Fragment, mask, instanced: true);
        var vertex = pass.ComposeSource(ShaderStage.Vertex, mask, instanced: false);

        // GLSL wants #version ahead of everything else, so the defines and the shared code have to
        // follow it.
        Assert.StartsWith("#version 330\n", fragment, StringComparison.Ordinal);
        Assert.Contains("#define RED 1\n", fragment, StringComparison.Ordinal);
        Assert.Contains("#define BLUE 1\n", fragment, StringComparison.Ordinal);
        // The trailing 1 matches the form of a define, so this looks for an enabled GREEN rather
        // than any mention of it.
        Assert.DoesNotContain("GREEN 1", fragment, StringComparison.Ordinal);
        Assert.DoesNotContain("UNDECLARED", fragment, StringComparison.Ordinal);
        // Instancing comes from the argument and not from the mask: both stages are composed with
        // the same mask, yet the define appears just in the one asked to be instanced.
        Assert.Contains("#define INSTANCING_ON 1", fragment, StringComparison.Ordinal);
        Assert.DoesNotContain("#define INSTANCING_ON", vertex, StringComparison.Ordinal);
        // Vertex inputs are declared for the vertex stage and must stay out of the fragment
        // source.
        Assert.Contains("layout(location = 0) in vec3 ws_Vertex;", vertex, StringComparison.Ordinal);
        Assert.DoesNotContain("in vec3 ws_Vertex", fragment, StringComparison.Ordinal);

        // The fragment block starts on line 21 of the file; the common block on line 9.
        Assert.Contains("#line 21\nuniform vec4 _Color;", fragment, StringComparison.Ordinal);
        Assert.Contains("#line 9\nvec4 shared()", fragment, StringComparison.Ordinal);
        // Names come back in declaration order, not in the order in which they were asked for
        // (BLUE, RED).
        Assert.Equal(["RED", "BLUE"], pass.KeywordNames(mask));
    }

    [Theory]
    [InlineData("#pass A\n#vertex\nx\n#fragment\ny\n", "s:1: the file must start with #shader")]
    [InlineData("#shader S\n", "s:1: no #pass")]
    [InlineData("#shader S\nvoid main() {}\n", "s:2: code outside a #common, #vertex or #fragment block")]
    [InlineData("#shader S\n#pass A\n#vertex\nx\n", "s:4: pass 'A' needs a #vertex and a #fragment block")]
    [InlineData("#shader S\n#pass A\n#blend Sideways One\n", "s:3: 'Sideways' is not a BlendFactor")]
    [InlineData("#shader S\n#pass A\n#zwrite maybe\n", "s:3: 'maybe' is not on or off")]
    [InlineData("#shader S\n#tags Queue=Soon\n", "s:2: unknown queue 'Soon'")]
    [InlineData("#shader S\n#pass A\n#property _X float 1\n", "s:3: #property belongs before the first #pass")]
    [InlineData("#shader S\n#cull off\n", "s:2: #cull belongs inside a #pass")]
    [InlineData("#shader S\n#pass A\n#vertex\n#version 330\n", "s:4: #version is written by the engine; leave it out")]
    [InlineData("#shader S\n#property _X colour\n", "s:2: unknown property type 'colour'")]
    [InlineData("#shader S\n#keywords 9LIVES\n", "s:2: '9LIVES' is not a keyword name")]
    public void Parse_RefusesBadFilesNamingTheLine(string text, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => ShaderParser.Parse(text, "s"));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Parse_RefusesMoreKeywordsThanAVariantMaskHolds()
    {
        // One name over the limit: K0 to K64 makes 65 where 64 are allowed. The names start with a
        // letter, so they are valid and the count is what fails.
        var names = string.Join(' ', Enumerable.Range(0, ShaderParser.MaxKeywords + 1).Select(i => $"K{i}"));
        var error = Assert.Throws<InvalidDataException>(() => ShaderParser.Parse($"#shader S\n#keywords {names}\n", "s"));
        Assert.Contains("more than 64 keywords", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BuiltInShaders_ParseAndDeclareTheEngineKeywords()
    {
        var shaders = _engine.Context.Rendering.Shaders;
        var lit = shaders.Lit;
        Assert.Contains("FOG_LINEAR", lit.Keywords);
        Assert.Contains("LIGHTMAP_ON", lit.Keywords);
        Assert.Contains(BuiltInShaders.ShadowKeyword, lit.Keywords);
        Assert.True(lit.Passes[0].SupportsInstancing);
        Assert.True(shaders.Unlit.HasProperty("_SrcBlend"));
        // Looking a shader up by name returns the very instance behind the Lit property, and an
        // unknown name yields null instead of an exception.
        Assert.Same(lit, shaders.Find(BuiltInShaders.LitName));
        Assert.Null(shaders.Find("Nope/Nothing"));
    }
}
