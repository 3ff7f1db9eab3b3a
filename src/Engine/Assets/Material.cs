using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Assets;

/// <summary>
/// A shader with typed property values, enabled keywords, a queue and an instancing switch. Values a
/// material does not set fall back to the shader's declared defaults. The UI batches draws per texture
/// and material, so graphics that share a material instance draw together.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Material : Asset
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private static readonly int s_mainTex = ShaderPropertyIds.Get(MainTextureProperty);
    private static readonly int s_color = ShaderPropertyIds.Get(ColorProperty);

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;
    private string _shaderName;
    private int _renderQueue = Rendering.RenderQueue.FromShader;
    private int _ownVersion;

    /// <summary>A material for the shader of that name in the context's shader library (none when it has no such shader, as for UI shaders the backend knows by name).</summary>
    public Material(EngineContext context, string shaderName, string name = "")
        : base(context, string.IsNullOrEmpty(name) ? shaderName : name)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        _shaderName = shaderName;
        _shader = context.Rendering.Shaders.Find(shaderName);
    }

    public Material(EngineContext context, Shader shader, string name = "")
        : base(context, string.IsNullOrEmpty(name) ? shader.Name : name)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        _shaderName = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords, queue and instancing.</summary>
    public Material(Material source)
        : base(source.Context, source.Name)
    {
        _shader = source._shader;
        _shaderName = source._shaderName;
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        CopyPropertiesFromMaterial(source);
    }

    public Shader? Shader
    {
        get => _shader;
        set
        {
            if (ReferenceEquals(_shader, value))
            {
                return;
            }

            _shader = value;
            if (value is not null)
            {
                _shaderName = value.Name;
            }

            _ownVersion++;
        }
    }

    public string ShaderName => _shaderName;

    /// <summary>The values the material sets, by property number.</summary>
    public ShaderPropertySheet Properties { get; } = new();

    /// <summary>Changes whenever a value, a keyword, the queue or the shader does.</summary>
    public int Version => Properties.Version + _ownVersion;

    /// <summary>Moves whenever a keyword is enabled or disabled.</summary>
    public int KeywordVersion { get; private set; }

    /// <summary>The queue drawn in: the material's own when set, else the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader?.RenderQueue ?? Rendering.RenderQueue.Geometry;
        set
        {
            var queue = value < 0 ? Rendering.RenderQueue.FromShader : Math.Min(value, Rendering.RenderQueue.Max);
            if (queue != _renderQueue)
            {
                _renderQueue = queue;
                _ownVersion++;
            }
        }
    }

    /// <summary>Lets equal draws of this material share an instanced call when the pass allows it.</summary>
    public bool EnableInstancing { get; set; } = true;

    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var keyword in value ?? [])
            {
                if (!string.IsNullOrEmpty(keyword))
                {
                    _keywords.Add(keyword);
                }
            }

            KeywordVersion++;
            _ownVersion++;
        }
    }

    public int PassCount => _shader?.PassCount ?? 0;

    public Color Color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    // The variant mask cache of the keyword set (the pipeline's).
    internal ulong CachedKeywordMask { get; set; }

    internal int CachedMaskMaterialVersion { get; set; } = -1;

    internal int CachedMaskGlobalVersion { get; set; } = -1;

    internal Shader? CachedMaskShader { get; set; }

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Add(keyword))
        {
            KeywordVersion++;
            _ownVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Remove(keyword))
        {
            KeywordVersion++;
            _ownVersion++;
        }
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The index of the shader's pass of that name, or -1.</summary>
    public int FindPass(string passName) => _shader?.FindPass(passName) ?? -1;

    /// <summary>True when the shader declares or reads the property; without a shader, when the material sets it.</summary>
    public bool HasProperty(string name) => HasProperty(ShaderPropertyIds.Get(name));

    public bool HasProperty(int id) => _shader?.HasProperty(id) ?? Properties.Has(id);

    public void SetFloat(string name, float value) => Properties.SetFloat(ShaderPropertyIds.Get(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    /// <summary>The material's value, else the shader's default, else <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderPropertyIds.Get(name), fallback);

    public float GetFloat(int id, float fallback = 0f) =>
        Properties.TryGetFloat(id, out var value) ? value : _shader?.GetProperty(id) is { } p ? p.DefaultValue.X : fallback;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    /// <summary>The material's colour, else the shader's default, else white.</summary>
    public Color GetColor(string name) => GetColor(ShaderPropertyIds.Get(name));

    public Color GetColor(int id)
    {
        var v = TryVector(id, out var found);
        return found ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;
    }

    public void SetVector(string name, Vector4 value) => Properties.SetVector(ShaderPropertyIds.Get(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public Vector4 GetVector(string name) => GetVector(ShaderPropertyIds.Get(name));

    public Vector4 GetVector(int id) => TryVector(id, out _);

    public void SetMatrix(string name, in Matrix4x4 value) => Properties.SetMatrix(ShaderPropertyIds.Get(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Properties.SetMatrix(id, value);

    public Matrix4x4 GetMatrix(string name) => Properties.TryGetMatrix(ShaderPropertyIds.Get(name), out var value) ? value : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(ShaderPropertyIds.Get(name), value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => GetTexture(ShaderPropertyIds.Get(name));

    public Texture? GetTexture(int id) => Properties.TryGetTexture(id, out var value) ? value : null;

    /// <summary>The offset part of the texture's scale-and-offset vector ("name_ST").</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = ScaleOffset(name);
        Properties.SetVector(ShaderPropertyIds.Get(name + "_ST"), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = ScaleOffset(name);
        Properties.SetVector(ShaderPropertyIds.Get(name + "_ST"), new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = ScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = ScaleOffset(name);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>Takes every value and keyword of <paramref name="other"/>; shader, queue and name stay.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Properties.CopyFrom(other.Properties);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        KeywordVersion++;
        _ownVersion++;
    }

    private Vector4 ScaleOffset(string name)
    {
        var id = ShaderPropertyIds.Get(name + "_ST");
        return Properties.TryGetVector(id, out var st) ? st : _shader?.GetProperty(id)?.DefaultValue ?? new Vector4(1f, 1f, 0f, 0f);
    }

    private Vector4 TryVector(int id, out bool found)
    {
        if (Properties.TryGetVector(id, out var value))
        {
            found = true;
            return value;
        }

        if (_shader?.GetProperty(id) is { } declared)
        {
            found = true;
            return declared.DefaultValue;
        }

        found = false;
        return default;
    }
}
