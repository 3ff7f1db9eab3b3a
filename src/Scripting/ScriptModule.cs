using System.Collections;

namespace Waystone.Scripting;

/// <summary>
/// A native module: named native functions that become one table for require. Build it with a
/// collection initializer: <c>new ScriptModule { { "pack", Pack }, { "size", Size, 1 } }</c>.
/// </summary>
public sealed class ScriptModule : IEnumerable<ScriptModule.Entry>
{
    private readonly List<Entry> _entries = [];

    /// <param name="Results">Results it always returns (0 to 3), or -1 when that varies.</param>
    public readonly record struct Entry(string Name, ScriptCallback Callback, int Results);

    public IReadOnlyList<Entry> Entries => _entries;

    public void Add(string name, ScriptCallback callback, int results = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(name, callback, results));
    }

    public IEnumerator<Entry> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
