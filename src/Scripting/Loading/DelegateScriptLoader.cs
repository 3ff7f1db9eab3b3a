namespace Waystone.Scripting.Loading;

/// <summary>A loader made of a read delegate and a description of where it reads.</summary>
public sealed class DelegateScriptLoader : IScriptLoader
{
    private readonly Func<string, ScriptFile?> _read;
    private readonly Func<string, string> _describe;

    /// <param name="kind">What every file it reads may hold.</param>
    public DelegateScriptLoader(Func<string, byte[]?> read, Func<string, string>? describe = null, ScriptChunkKind kind = ScriptChunkKind.Any)
    {
        ArgumentNullException.ThrowIfNull(read);
        _read = name => read(name) is { } bytes ? new ScriptFile(bytes, kind) : null;
        _describe = describe ?? (name => ScriptName.ChunkName(name));
    }

    /// <summary>A loader whose delegate says per file what it holds.</summary>
    public DelegateScriptLoader(Func<string, ScriptFile?> read, Func<string, string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        _read = read;
        _describe = describe ?? (name => ScriptName.ChunkName(name));
    }

    public byte[]? Load(string name) => _read(name)?.Bytes;

    public ScriptFile? LoadFile(string name) => _read(name);

    public string Describe(string name) => _describe(name);
}
