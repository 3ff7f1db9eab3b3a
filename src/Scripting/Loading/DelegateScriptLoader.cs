namespace Waystone.Scripting.Loading;

/// <summary>A loader made of a read delegate and a description of where it reads.</summary>
public sealed class DelegateScriptLoader : IScriptLoader
{
    private readonly Func<string, byte[]?> _read;
    private readonly Func<string, string> _describe;

    public DelegateScriptLoader(Func<string, byte[]?> read, Func<string, string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        _read = read;
        _describe = describe ?? (name => ScriptName.ChunkName(name));
    }

    public byte[]? Load(string name) => _read(name);

    public string Describe(string name) => _describe(name);
}
