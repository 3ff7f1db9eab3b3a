using System.Text;
using Waystone.Client.Core;
using Waystone.Client.Util;
using Waystone.Scripting.Compilation;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Data files in memory, read as the download manager's reader would be: by file name and suffix. Records what was asked for.</summary>
public sealed class MemoryDataFiles
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _compressed = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    /// <summary>A script file as bundle mode names it ("luabyte/" + name + ".lua" with the suffix ".bytes"), compiled as the content builder does.</summary>
    public MemoryDataFiles AddScript(string name, string source)
    {
        using var compiler = new LuaCompiler();
        return AddScriptFile(name, compiler.CompileScript(Encoding.UTF8.GetBytes(source), name));
    }

    /// <summary>A script file with exactly these bytes.</summary>
    public MemoryDataFiles AddScriptFile(string name, byte[] bytes)
    {
        _files[ScriptBundle.ScriptFolder + name + ScriptBundle.ScriptExtension + ScriptBundle.DataSuffix] = bytes;
        return this;
    }

    /// <summary>A data file stored zlib-compressed, as the content builder ships map data: readers must ask for inflation.</summary>
    public MemoryDataFiles AddCompressed(string fileName, byte[] content)
    {
        _files[fileName] = ExtendBytes.Compress(content);
        _compressed.Add(fileName);
        return this;
    }

    public byte[]? LoadByte(string filename, string suffix, bool isDecompress)
    {
        var key = filename + suffix;
        Requests.Add(key);
        if (!_files.TryGetValue(key, out var bytes))
        {
            return null;
        }

        return isDecompress && _compressed.Contains(key) ? ExtendBytes.Decompress(bytes) : bytes;
    }

    /// <summary>Makes bundle mode read these files.</summary>
    public MemoryDataFiles Install()
    {
        DownloadHooks.LoadByte = LoadByte;
        return this;
    }
}
