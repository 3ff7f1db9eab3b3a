using System.Globalization;
using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Short text in the 3-D world (names and speech over characters) as one dynamic mesh of the shared font's glyphs,
/// each with an eight-way black outline baked in: nine quads a character, the outline first and the glyph over it.
/// Lines break every <see cref="maxLineNum"/> characters; there is no rich text and no wrapping by width. All text
/// meshes share one font, at one glyph resolution (<see cref="quality"/>) and one size.
/// </summary>
/// <remarks>
/// Main thread. A character the font lacks takes no room and draws nothing. A colour set while no text is shown is
/// kept for the text that comes next. While enabled the mesh is rebuilt whenever the font's atlas grows.
/// </remarks>
[ScriptClass("MyTextMesh")]
public sealed class MyTextMesh : Behaviour
{
    public const string SortingLayer = "test";
    public const string MainTextureProperty = "_MainTex";
    public const string FallbackFontResource = "zorvelik/font/PINGFANG MEDIUM";
    public const int DefaultQuality = 16;
    public const float DefaultSize = 1f;
    public const float DefaultCharacterSpacing = 0.03f;
    public const ushort NoLineLimit = ushort.MaxValue;
    public const int QuadsPerCharacter = 9;
    public const int VerticesPerCharacter = QuadsPerCharacter * 4;
    public const int IndicesPerCharacter = QuadsPerCharacter * 6;

    /// <summary>The outline offset is <see cref="outlineWidth"/> divided by this, in local units.</summary>
    public const float OutlineDivisor = 20f;

    /// <summary>Characters stand on this line when centred without speech placement.</summary>
    public const float CentredBaseline = -0.4f;

    private const float DegreesToRadians = 0.01745328f;
    private const float OutlineStepDegrees = 45f;
    private const int OutlineCount = 8;
    private const int HexDigits = 6;

    [ScriptMember]
    public string text = string.Empty;

    [ScriptMember]
    public Color32 color = new(255, 255, 255, 255);

    [ScriptMember]
    public Material? mat;

    [ScriptMember]
    public bool isSay;

    [ScriptMember]
    public ushort maxLineNum = NoLineLimit;

    [ScriptMember]
    public float lineSpaceing = 1f;

    [ScriptMember]
    public TextAlignment alignment = TextAlignment.Center;

    [ScriptMember]
    public float outlineWidth = 1f;

    public Material? textMat;
    public Mesh? textMesh;
    public List<CharInfo> info = [];
    public List<int> meshPoints = [];
    public ushort currentLine = 1;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRender;

    /// <summary>Offered to the shared font slot by the first text mesh made.</summary>
    [ScriptMember]
    public Font? font1;

    public Vector3 tposition;

    private Vector3[] _verts = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private readonly List<CharInfo> _spare = [];
    private Font? _listening;
    private bool _showing;

    /// <summary>How the lines are placed: only <see cref="Center"/> changes the layout.</summary>
    [ScriptClass("TextAlignment")]
    public enum TextAlignment
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>The one font of every text mesh (chosen by the first one made, or loaded by <see cref="RequestCH3000"/>).</summary>
    public static Font? font
    {
        get => SharedState.Font;
        set => SharedState.Font = value;
    }

    public static float size
    {
        get => SharedState.Size;
        set => SharedState.Size = value;
    }

    /// <summary>The glyph resolution asked of the font, in font pixels.</summary>
    public static int quality
    {
        get => SharedState.Quality;
        set => SharedState.Quality = value;
    }

    /// <summary>Extra advance between characters, in font pixels.</summary>
    public static float characterSpacing
    {
        get => SharedState.CharacterSpacing;
        set => SharedState.CharacterSpacing = value;
    }

    /// <summary>The shader of the material made when <see cref="mat"/> is not set; the engine's unlit one when none is given.</summary>
    public static Shader? myshader
    {
        get => SharedState.Shader;
        set => SharedState.Shader = value;
    }

    public static object? assetBundle
    {
        get => SharedState.AssetBundle;
        set => SharedState.AssetBundle = value;
    }

    /// <summary>The glyph colour as a value (what colour tweens write); recolours the mesh at once.</summary>
    public Color32 Color
    {
        get => color;
        set
        {
            color = value;
            Recolor();
        }
    }

    private static Shared SharedState => ClientServices.Current.TextMeshes;

    /// <summary>Makes sure the shared font exists and has the characters of <paramref name="ch"/> in its atlas.</summary>
    [ScriptMember]
    public static void RequestCH3000(string? ch)
    {
        var state = SharedState;
        if (!IsAlive(state.Font))
        {
            var context = ClientServices.Current.Engine;
            state.Font = context.Resources.Load<Font>(FallbackFontResource) ?? context.UI.DefaultFont;
        }

        if (state.Font is { } f && !string.IsNullOrEmpty(ch))
        {
            f.RequestCharacters(ch, state.Quality);
        }
    }

    /// <summary>Lays out and builds the mesh for <paramref name="content"/>; empty content clears the mesh and the text.</summary>
    [ScriptMember]
    public void Show(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            textMesh?.Clear();
            text = string.Empty;
            RecycleInfo();
            currentLine = 1;
            return;
        }

        _showing = true;
        try
        {
            text = content;
            Layout(content);
            try
            {
                SetMesh();
                Dress();
            }
            catch (Exception ex)
            {
                Loger.DevF(" -------------- SetMesh error: " + ex.Message, "white");
                throw;
            }
        }
        finally
        {
            _showing = false;
        }
    }

    /// <summary>Sets the glyph colour from six hexadecimal digits ("FF8000" or "#FF8000", alpha 255) and recolours the mesh.</summary>
    /// <exception cref="ArgumentException">Fewer than six hexadecimal digits; the colour stays as it was.</exception>
    [ScriptMember]
    public void SetColor(string? rgb_text)
    {
        var digits = (rgb_text ?? string.Empty).Replace("#", string.Empty, StringComparison.Ordinal);
        if (digits.Length < HexDigits ||
            !byte.TryParse(digits.AsSpan(0, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var r) ||
            !byte.TryParse(digits.AsSpan(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var g) ||
            !byte.TryParse(digits.AsSpan(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
        {
            throw new ArgumentException($"'{rgb_text}' is not a colour of six hexadecimal digits.", nameof(rgb_text));
        }

        Color = new Color32(r, g, b, 255);
    }

    /// <summary>Width of the mesh's bounds; 0 before the first build.</summary>
    [ScriptMember]
    public float GetTextMeshWidth() => textMesh is { VertexCount: > 0 } m ? m.Bounds.Size.X : 0f;

    [ScriptMember]
    public float GetTextMeshCurLineCount() => currentLine;

    protected override void Awake()
    {
        tposition = Vector3.Zero;
        meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        meshRender = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        meshRender.ShadowCastingMode = ShadowCastingMode.Off;
        meshRender.ReceiveShadows = false;
        meshRender.SortingLayerName = SortingLayer;
        textMesh = null;
        text = string.Empty;
        var state = ClientServices.Of(Context).TextMeshes;
        if (!IsAlive(state.Font) && IsAlive(font1))
        {
            state.Font = font1;
            state.Size = DefaultSize;
            state.Quality = DefaultQuality;
            state.CharacterSpacing = DefaultCharacterSpacing;
        }

        if (maxLineNum == 0)
        {
            maxLineNum = NoLineLimit;
        }
    }

    protected override void OnEnable()
    {
        _listening = ClientServices.Of(Context).TextMeshes.Font;
        if (_listening is not null)
        {
            _listening.TextureRebuilt += OnAtlasRebuilt;
        }
    }

    protected override void OnDisable()
    {
        if (_listening is not null)
        {
            _listening.TextureRebuilt -= OnAtlasRebuilt;
            _listening = null;
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(textMesh))
        {
            Destroy(textMesh);
        }
    }

    private void OnAtlasRebuilt(Font rebuilt)
    {
        if (!_showing && !string.IsNullOrEmpty(text))
        {
            Show(text);
        }
    }

    private void Layout(string content)
    {
        var state = ClientServices.Of(Context).TextMeshes;
        var f = state.Font;
        if (f is not null && !ReferenceEquals(f, _listening) && IsActiveAndEnabled)
        {
            // The shared font came after this mesh was enabled: listen to it from now on.
            OnDisable();
            OnEnable();
        }

        if (f is not null)
        {
            var atlas = f.GetAtlas(state.Quality);
            foreach (var rune in content.EnumerateRunes())
            {
                if (f.HasCharacter(rune.Value))
                {
                    atlas.Request(rune.Value);
                }
            }

            atlas.Flush();
        }

        currentLine = 1;
        RecycleInfo();
        tposition = Vector3.Zero;
        var i = 0;
        foreach (var rune in content.EnumerateRunes())
        {
            var c = Rent();
            c.size = state.Size;
            c.quality = state.Quality;
            c.ch = f is not null && f.HasCharacter(rune.Value) && f.TryGetGlyphInfo(rune.Value, state.Quality, out var glyph) ? glyph : default;
            info.Add(c);
            if (maxLineNum > 0 && i > 0 && i % maxLineNum == 0)
            {
                tposition = Vector3.Zero;
                currentLine++;
            }

            c.pos = tposition;
            c.pos.Y -= lineSpaceing * (currentLine - 1);
            tposition += c.Advance(state.CharacterSpacing);
            i++;
        }

        if (alignment == TextAlignment.Center && info.Count > 0)
        {
            var width = info[^1].TopRightVert.X;
            foreach (var c in info)
            {
                c.pos.X -= 0.5f * width;
                c.pos.Y = isSay ? ((c.TopLeftVert.Y - c.BottomLeftVert.Y) * 0.5f) + c.BottomLeftVert.Y : CentredBaseline;
            }
        }
    }

    // Characters with nothing to draw (a space, a glyph the font lacks) get no quads at all.
    private void SetMesh()
    {
        if (textMesh is null)
        {
            textMesh = new Mesh(Context, "TextMesh");
            textMesh.MarkDynamic();
        }

        textMesh.Clear();
        meshPoints.Clear();
        var drawn = 0;
        foreach (var c in info)
        {
            if (c.HasGlyph)
            {
                drawn++;
            }
        }

        var vertexCount = drawn * VerticesPerCharacter;
        Grow(ref _verts, vertexCount);
        Grow(ref _uv, vertexCount);
        Grow(ref _colors, vertexCount);
        Span<Vector3> offsets = stackalloc Vector3[OutlineCount];
        for (var k = 0; k < OutlineCount; k++)
        {
            var theta = OutlineStepDegrees * k * DegreesToRadians;
            offsets[k] = new Vector3(outlineWidth * MathF.Sin(theta) / OutlineDivisor, outlineWidth * MathF.Cos(theta) / OutlineDivisor, 0f);
        }

        var v = 0;
        foreach (var c in info)
        {
            if (!c.HasGlyph)
            {
                continue;
            }

            var tl = c.TopLeftVert;
            var tr = c.TopRightVert;
            var br = c.BottomRightVert;
            var bl = c.BottomLeftVert;
            for (var q = 0; q < QuadsPerCharacter; q++)
            {
                var offset = q < OutlineCount ? offsets[q] : Vector3.Zero;
                _verts[v] = tl + offset;
                _verts[v + 1] = tr + offset;
                _verts[v + 2] = br + offset;
                _verts[v + 3] = bl + offset;
                _uv[v] = c.ch.UvTopLeft;
                _uv[v + 1] = c.ch.UvTopRight;
                _uv[v + 2] = c.ch.UvBottomRight;
                _uv[v + 3] = c.ch.UvBottomLeft;
                meshPoints.Add(v);
                meshPoints.Add(v + 1);
                meshPoints.Add(v + 2);
                meshPoints.Add(v);
                meshPoints.Add(v + 2);
                meshPoints.Add(v + 3);
                v += 4;
            }
        }

        FillColors(vertexCount);
        textMesh.SetVertices(_verts.AsSpan(0, vertexCount));
        textMesh.SetColors(_colors.AsSpan(0, vertexCount));
        textMesh.SetUVs(0, _uv.AsSpan(0, vertexCount));
        textMesh.SetTriangles(meshPoints, 0);
        meshFilter!.SharedMesh = textMesh;
    }

    private void Dress()
    {
        var state = ClientServices.Of(Context).TextMeshes;
        textMat = mat ?? state.FallbackMaterial(Context);
        var atlas = state.Font?.GetAtlas(state.Quality).Texture;
        if (atlas is not null)
        {
            textMat.SetTexture(MainTextureProperty, atlas);
            atlas.FilterMode = FilterMode.Bilinear;
        }

        meshRender!.SharedMaterial = textMat;
    }

    private void Recolor()
    {
        // With no vertices there is nothing to paint; the colour waits for the next text.
        if (textMesh is not { VertexCount: > 0 } mesh)
        {
            return;
        }

        FillColors(mesh.VertexCount);
        mesh.SetColors(_colors.AsSpan(0, mesh.VertexCount));
    }

    private void FillColors(int vertexCount)
    {
        Grow(ref _colors, vertexCount);
        var outline = new Color32(0, 0, 0, 255);
        for (var v = 0; v < vertexCount; v++)
        {
            _colors[v] = (v % VerticesPerCharacter) < OutlineCount * 4 ? outline : color;
        }
    }

    private CharInfo Rent()
    {
        if (_spare.Count == 0)
        {
            return new CharInfo();
        }

        var c = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return c;
    }

    private void RecycleInfo()
    {
        _spare.AddRange(info);
        info.Clear();
    }

    private static void Grow<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count)
        {
            Array.Resize(ref buffer, Math.Max(count, buffer.Length * 2));
        }
    }

    /// <summary>The text meshes' shared font and settings, one set per client.</summary>
    internal sealed class Shared
    {
        public Font? Font;
        public float Size = DefaultSize;
        public int Quality = DefaultQuality;
        public float CharacterSpacing = DefaultCharacterSpacing;
        public Shader? Shader;
        public object? AssetBundle;
        private Material? _fallback;

        /// <summary>One material for every text mesh without its own: alpha-blended, unlit, both sides, no depth writes.</summary>
        public Material FallbackMaterial(Engine.EngineContext context)
        {
            if (IsAlive(_fallback))
            {
                return _fallback;
            }

            var shader = Shader ?? context.Rendering.Shaders.Unlit;
            _fallback = new Material(context, shader, "TextMesh");
            _fallback.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
            _fallback.SetFloat("_DstBlend", (float)BlendFactor.OneMinusSrcAlpha);
            _fallback.SetFloat("_ZWrite", 0f);
            _fallback.SetFloat("_Cull", (float)CullMode.Off);
            _fallback.RenderQueue = RenderQueue.Transparent;
            return _fallback;
        }
    }
}
