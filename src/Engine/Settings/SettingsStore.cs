using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Waystone.Engine.Settings;

/// <summary>
/// The persistent key-value store: strings, integers and floats in one JSON object file under the persistent
/// data directory. Changes live in memory until <see cref="Save"/>, which replaces the file atomically; a new
/// store (or the next process) reads what was saved last.
/// </summary>
/// <remarks>Any thread; calls are serialized by a lock.</remarks>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    private const string CorruptSuffix = ".corrupt";

    private readonly object _gate = new();
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly ConsoleLog? _log;
    private bool _dirty;

    public SettingsStore(string filePath, ConsoleLog? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.TryGetValue<string>(out var text) ? text : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.GetValueKind() == JsonValueKind.Number &&
                value.TryGetValue<int>(out var number) ? number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value.GetValueKind() == JsonValueKind.Number &&
                value.TryGetValue<double>(out var number) ? (float)number : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the store to its file (write to a temporary file, then replace), when anything changed.</summary>
    public void Save()
    {
        string json;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath))
            {
                return;
            }

            var root = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = value.DeepClone();
            }

            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }

        var directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllText(temp, json, new UTF8Encoding(false));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            lock (_gate)
            {
                _dirty = true;
            }

            TryDelete(temp);
            throw;
        }
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("The settings file is not a JSON object.");
            foreach (var (key, node) in root)
            {
                if (node is JsonValue value && value.GetValueKind() is JsonValueKind.String or JsonValueKind.Number)
                {
                    _values[key] = (JsonValue)value.DeepClone();
                }
            }
        }
        catch (JsonException ex)
        {
            // Keep the unreadable file for inspection rather than overwriting it on the next save.
            var aside = FilePath + CorruptSuffix;
            _log?.Warning(string.Create(CultureInfo.InvariantCulture, $"settings file '{FilePath}' is unreadable ({ex.Message}); moved to '{aside}', starting empty"));
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
