namespace Waystone.Engine.Rendering;

/// <summary>The shaders of one context by name: the built-in ones (made on first use) and those content registers.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ShaderLibrary
{
    private readonly EngineContext _context;
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    internal ShaderLibrary(EngineContext context)
    {
        _context = context;
    }

    public Shader Lit => Find(BuiltInShaders.LitName)!;

    public Shader Unlit => Find(BuiltInShaders.UnlitName)!;

    public Shader Blit => Find(BuiltInShaders.BlitName)!;

    /// <summary>The shader registered under <paramref name="name"/> (a built-in one made now if need be), or null.</summary>
    public Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_shaders.TryGetValue(name, out var shader) && !shader.IsDestroyed)
        {
            return shader;
        }

        if (BuiltInShaders.SourceOf(name) is { } source)
        {
            shader = Shader.Create(_context, source, name);
            _shaders[name] = shader;
            return shader;
        }

        return null;
    }

    /// <summary>Makes <paramref name="shader"/> the one <see cref="Find"/> gives for its name.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shaders[shader.Name] = shader;
    }

    /// <summary>Parses and registers a shader file.</summary>
    public Shader Load(string text, string sourceName = "shader")
    {
        var shader = Shader.Create(_context, text, sourceName);
        Register(shader);
        return shader;
    }
}
