using System.Text;
using Waystone.Scripting.Loading;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>Scripts kept in memory by name; records which names were asked for.</summary>
public sealed class MemoryScriptLoader : IScriptLoader
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    public MemoryScriptLoader Add(string name, string source) => Add(name, Encoding.UTF8.GetBytes(source));

    public MemoryScriptLoader Add(string name, byte[] bytes)
    {
        _files[name] = bytes;
        return this;
    }

    public byte[]? Load(string name)
    {
        Requests.Add(name);
        return _files.TryGetValue(name, out var bytes) ? bytes : null;
    }

    public string Describe(string name) => "memory:" + name;
}
