namespace Waystone.Client.Core;

/// <summary>The client's text store for scripts; it lives in memory only and nothing is written to storage.</summary>
/// <remarks>Main thread.</remarks>
public sealed class PersistentDataJson
{
    private PersistentDataJson()
    {
    }

    /// <summary>The store, created on first use.</summary>
    public static PersistentDataJson Instance => ClientServices.Current.PersistentData ??= new PersistentDataJson();

    /// <summary>Same as <see cref="Instance"/>.</summary>
    public static PersistentDataJson instance => Instance;

    public Dictionary<string, string> dataDic { get; } = new(StringComparer.Ordinal);

    public void SetData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        dataDic[key] = value ?? string.Empty;
    }

    /// <summary>The value of <paramref name="key"/>, or the empty text when absent.</summary>
    public string ReadData(string key) => key is not null && dataDic.TryGetValue(key, out var value) ? value : string.Empty;

    public void RemoveData(string key)
    {
        if (key is not null)
        {
            dataDic.Remove(key);
        }
    }

    /// <summary>Does nothing: the store is not persisted.</summary>
    public void WriteData(string key, string value)
    {
    }

}
