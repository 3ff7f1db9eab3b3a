using System.Text.Json;
using System.Text.Json.Serialization;
using Waystone.Client.Core;
using Waystone.Engine;

namespace Waystone.Client.Platform;

/// <summary>
/// The look-alike substitutions that <see cref="SDKRoot.Decrypt"/> applies, in order, before it expands escapes.
/// The table belongs to the deployment's services: it ships as <see cref="FileName"/> in the streaming assets;
/// without that file it is empty, so decoding only expands escapes.
/// </summary>
/// <remarks>Immutable. <see cref="Current"/> is loaded on the main thread at first use.</remarks>
public sealed class DecryptTable
{
    /// <summary>The deployment's table file under the streaming assets.</summary>
    public const string FileName = "SDKDecrypt.json";

    /// <summary>The services' own table has this many entries; other counts load too, with a warning.</summary>
    public const int ServiceEntryCount = 43;

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public DecryptTable(IEnumerable<DecryptEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        Entries = [.. entries];
        foreach (var entry in Entries)
        {
            ArgumentNullException.ThrowIfNull(entry, nameof(entries));
        }
    }

    /// <summary>No substitutions.</summary>
    public static DecryptTable Identity { get; } = new([]);

    /// <summary>The table in force: set at start-up, else read from the streaming assets on first use.</summary>
    public static DecryptTable Current
    {
        get => ClientServices.Current.DecryptTable ??= LoadFromStreamingAssets();
        set => ClientServices.Current.DecryptTable = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IReadOnlyList<DecryptEntry> Entries { get; }

    /// <summary>
    /// Reads a table document: <c>{"entries": [{"glyphs": "...", "replacement": "..."}, ...]}</c>, applied in array order.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not such a document.</exception>
    public static DecryptTable Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Document? document;
        try
        {
            document = JsonSerializer.Deserialize<Document>(json, s_json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{FileName}: {ex.Message}", ex);
        }

        if (document?.Entries is not { } entries)
        {
            throw new InvalidDataException($"{FileName}: the document needs an \"entries\" array.");
        }

        var list = new List<DecryptEntry>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var item = entries[i];
            if (item is null || string.IsNullOrEmpty(item.Glyphs) || item.Replacement is null)
            {
                throw new InvalidDataException($"{FileName}: entry {i} needs non-empty \"glyphs\" and a \"replacement\".");
            }

            list.Add(new DecryptEntry(item.Glyphs, item.Replacement));
        }

        return new DecryptTable(list);
    }

    // A broken table is the deployment's fault; decoding goes on with escapes only, and the log says why.
    private static DecryptTable LoadFromStreamingAssets()
    {
        var path = Application.StreamingAssetsPath + "/" + FileName;
        var bytes = StreamingAssetsReader.ReadAll(path, out _);
        if (bytes is null)
        {
            return Identity;
        }

        try
        {
            var table = Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
            if (table.Entries.Count != ServiceEntryCount)
            {
                Log.Warning($"{FileName}: {table.Entries.Count} entries, the services' table has {ServiceEntryCount}");
            }

            return table;
        }
        catch (InvalidDataException ex)
        {
            Log.Error(ex.Message + "; server texts are decoded without substitutions");
            return Identity;
        }
    }

    private sealed class Document
    {
        [JsonPropertyName("entries")]
        public List<EntryDocument?>? Entries { get; set; }
    }

    private sealed class EntryDocument
    {
        [JsonPropertyName("glyphs")]
        public string? Glyphs { get; set; }

        [JsonPropertyName("replacement")]
        public string? Replacement { get; set; }
    }
}
