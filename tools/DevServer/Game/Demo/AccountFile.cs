using System.Text.Json;

namespace Waystone.DevServer.Game.Demo;

/// <summary>Reads and writes the accounts file. A write goes to a temporary file first and replaces the old one whole.</summary>
internal static class AccountFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>An empty store when the file does not exist yet.</summary>
    /// <exception cref="InvalidDataException">The file exists but cannot be read as accounts; it is left untouched.</exception>
    public static AccountStore Load(string path, int maxRolesPerAccount)
    {
        if (!File.Exists(path))
        {
            return new AccountStore(maxRolesPerAccount);
        }

        try
        {
            using var stream = File.OpenRead(path);
            var data = JsonSerializer.Deserialize(stream, AccountFileJsonContext.Default.AccountFileData)
                       ?? throw new InvalidDataException("the file holds null");
            return AccountStore.Restore(data, maxRolesPerAccount);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or NotSupportedException)
        {
            throw new InvalidDataException($"accounts file {path} cannot be read ({ex.Message}); fix or move it, it is not overwritten", ex);
        }
    }

    public static async Task SaveAsync(string path, AccountFileData data, CancellationToken cancellationToken = default)
    {
        var temporary = path + TemporarySuffix;
        await using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 4096, useAsync: true))
        {
            await JsonSerializer.SerializeAsync(stream, data, AccountFileJsonContext.Default.AccountFileData, cancellationToken).ConfigureAwait(false);
            await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
            // On disk before the rename, so a crash leaves the old file or the new one, never half of one.
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
