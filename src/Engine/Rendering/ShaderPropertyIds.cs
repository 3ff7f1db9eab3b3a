using System.Collections.Concurrent;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Process-wide numbers for shader property names, so materials, blocks and globals look values up by
/// integer. The same name always gives the same number; numbers start at 1.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class ShaderPropertyIds
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [string.Empty];
    private static readonly Lock s_gate = new();

    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (s_gate)
        {
            if (!s_ids.TryGetValue(name, out id))
            {
                id = s_names.Count;
                s_names.Add(name);
                s_ids[name] = id;
            }
        }

        return id;
    }

    /// <summary>The name of <paramref name="id"/>, or an empty string for a number never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (s_gate)
        {
            return (uint)id < (uint)s_names.Count ? s_names[id] : string.Empty;
        }
    }
}
