namespace Waystone.App.Boot;

/// <summary>
/// The persistent data folder must exist and take files before anything starts: settings, the log, the
/// downloads and the version table all live there, and a client that cannot write them cannot update.
/// </summary>
public static class PersistentFolder
{
    /// <summary>Creates <paramref name="path"/> when missing and writes and removes a probe file; false with the reason when either fails.</summary>
    public static bool TryPrepare(string path, out string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var probe = Path.Combine(path, $".waystone-write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
            reason = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = ex.Message;
            return false;
        }
    }
}
