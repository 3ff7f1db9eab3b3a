using Raylib_cs;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Rendering;
using Material = Waystone.Engine.Assets.Material;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Draws the frame's canvas draw lists with rlgl quads, one texture, shader and scissor per batch, in the
/// order the engine gives (back to front). Distance-field text uses a small shader of its own with the
/// outline as uniforms; greyed-out graphics one that turns their colour to grey. Nothing here allocates per frame.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class RaylibUIRenderer : IDisposable
{
    private const int QuadsMode = 0x0007;

    private const string SdfFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float outlineWidth;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.7, 0.0001);
            float face = smoothstep(0.5 - w, 0.5 + w, d);
            float edge = 0.5 - outlineWidth * 0.5;
            float outer = smoothstep(edge - w, edge + w, d);
            vec4 color = mix(vec4(outlineColor.rgb, outlineColor.a * fragColor.a), fragColor, face);
            color.a *= outlineWidth > 0.0 ? outer : face;
            finalColor = color * colDiffuse;
        }
        """;

    // Rec. 601 luma: the grey a colour would be on a black-and-white screen.
    private const string GrayscaleFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float grey = dot(color.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(grey), color.a);
        }
        """;

    private readonly RaylibTextureCache _textures;
    private Shader _gray;
    private bool _grayLoaded;
    private bool _grayFailed;
    private Shader _sdf;
    private int _outlineWidthLocation = -1;
    private int _outlineColorLocation = -1;
    private bool _sdfLoaded;
    private bool _sdfFailed;
    private Material? _boundMaterial;
    private int _boundMaterialVersion;

    public RaylibUIRenderer(RaylibTextureCache textures)
    {
        _textures = textures;
    }

    public int TextureCount => _textures.Count;

    public void Draw(IReadOnlyList<CanvasDrawList> lists, int screenHeight)
    {
        if (lists.Count == 0)
        {
            _textures.Sweep();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var scissor = false;
        var sdfBound = false;
        var grayBound = false;
        _boundMaterial = null;
        for (var l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            var vertices = list.Vertices;
            var batches = list.Batches;
            for (var b = 0; b < batches.Length; b++)
            {
                var batch = batches[b];
                if (batch.Clipped)
                {
                    Rlgl.DrawRenderBatchActive();
                    var r = batch.ClipRect;
                    var x = (int)MathF.Floor(r.XMin);
                    var y = (int)MathF.Floor(r.YMin);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, y, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(r.YMax) - y);
                    scissor = true;
                }
                else if (scissor)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    scissor = false;
                }

                var wantsSdf = batch.Material is { ShaderName: SdfText.ShaderName } && EnsureSdfShader();
                var wantsGray = !wantsSdf && batch.Material is { ShaderName: UISystem.GrayscaleShaderName } && EnsureGrayShader();
                if ((sdfBound && !wantsSdf) || (grayBound && !wantsGray))
                {
                    Rlgl.DrawRenderBatchActive();
                    RL.EndShaderMode();
                    sdfBound = false;
                    grayBound = false;
                    _boundMaterial = null;
                }

                if (wantsSdf)
                {
                    BindSdf(batch.Material!, ref sdfBound);
                }
                else if (wantsGray && !grayBound)
                {
                    Rlgl.DrawRenderBatchActive();
                    RL.BeginShaderMode(_gray);
                    grayBound = true;
                }

                var texture = batch.Texture is { } t ? _textures.Get(t) : 0u;
                Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
                Rlgl.Begin(QuadsMode);
                var end = batch.FirstVertex + batch.VertexCount;
                for (var v = batch.FirstVertex; v < end; v++)
                {
                    ref readonly var vertex = ref vertices[v];
                    var c = vertex.Color;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);

                    // Textures go up bottom row first, so UVs keep their bottom-left origin; raylib's screen is top-down.
                    Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                    Rlgl.Vertex2f(vertex.Position.X, screenHeight - vertex.Position.Y);
                }

                Rlgl.End();
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (sdfBound || grayBound)
        {
            RL.EndShaderMode();
        }

        if (scissor)
        {
            Rlgl.DisableScissorTest();
        }

        Rlgl.EnableBackfaceCulling();
        _textures.Sweep();
    }

    public void Dispose()
    {
        if (_sdfLoaded)
        {
            RL.UnloadShader(_sdf);
            _sdfLoaded = false;
        }

        if (_grayLoaded)
        {
            RL.UnloadShader(_gray);
            _grayLoaded = false;
        }
    }

    private unsafe bool EnsureGrayShader()
    {
        if (_grayLoaded || _grayFailed)
        {
            return _grayLoaded;
        }

        var source = System.Text.Encoding.UTF8.GetBytes(GrayscaleFragmentShader + "\0");
        fixed (byte* fs = source)
        {
            _gray = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        _grayLoaded = _gray.Id != 0 && _gray.Id != Rlgl.GetShaderIdDefault();
        _grayFailed = !_grayLoaded;
        return _grayLoaded;
    }

    private unsafe bool EnsureSdfShader()
    {
        if (_sdfLoaded || _sdfFailed)
        {
            return _sdfLoaded;
        }

        var source = System.Text.Encoding.UTF8.GetBytes(SdfFragmentShader + "\0");
        fixed (byte* fs = source)
        {
            _sdf = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        if (_sdf.Id == 0 || _sdf.Id == Rlgl.GetShaderIdDefault())
        {
            _sdfFailed = true;
            return false;
        }

        _outlineWidthLocation = RL.GetShaderLocation(_sdf, "outlineWidth");
        _outlineColorLocation = RL.GetShaderLocation(_sdf, "outlineColor");
        _sdfLoaded = true;
        return true;
    }

    private void BindSdf(Material material, ref bool bound)
    {
        if (bound && ReferenceEquals(material, _boundMaterial) && material.Version == _boundMaterialVersion)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (!bound)
        {
            RL.BeginShaderMode(_sdf);
            bound = true;
        }

        var width = material.GetFloat(SdfText.OutlineWidthProperty);
        var color = material.GetVector(SdfText.OutlineColorProperty);
        RL.SetShaderValue(_sdf, _outlineWidthLocation, width, ShaderUniformDataType.Float);
        RL.SetShaderValue(_sdf, _outlineColorLocation, color, ShaderUniformDataType.Vec4);
        _boundMaterial = material;
        _boundMaterialVersion = material.Version;
    }
}
