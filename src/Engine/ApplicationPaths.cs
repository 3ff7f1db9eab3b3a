namespace Waystone.Engine;

/// <summary>The three directory roots of a running application.</summary>
public sealed record ApplicationPaths
{
    public ApplicationPaths(string dataPath, string streamingAssets, string persistentData)
    {
        DataPath = Normalize(dataPath, nameof(dataPath));
        StreamingAssets = Normalize(streamingAssets, nameof(streamingAssets));
        PersistentData = Normalize(persistentData, nameof(persistentData));
    }

    /// <summary>Application data: the folder of the executable.</summary>
    public string DataPath { get; }

    /// <summary>Files shipped with the installed package (a folder, or a zip archive holding them).</summary>
    public string StreamingAssets { get; }

    /// <summary>Writable per-user data: downloads, settings, logs.</summary>
    public string PersistentData { get; }

    /// <summary>
    /// The executable's folder and its "StreamingAssets", and "Waystone" under the user's local application data
    /// (on Linux $XDG_DATA_HOME, else ~/.local/share). Nothing is created here: the host checks that the folder
    /// can be made and written before it starts, and says so when it cannot.
    /// </summary>
    public static ApplicationPaths Default { get; } = new(
        AppContext.BaseDirectory,
        Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
        Path.Combine(DefaultDataRoot(), "Waystone"));

    /// <summary>A set of paths under one root folder, for tests and tools.</summary>
    public static ApplicationPaths UnderRoot(string root) => new(
        Path.Combine(root, "data"), Path.Combine(root, "StreamingAssets"), Path.Combine(root, "persistent"));

    private static string DefaultDataRoot()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? Path.GetTempPath() : root;
    }

    // Forward slashes and no trailing separator, so "path + "/" + name" joins work the same on every OS.
    private static string Normalize(string path, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path, name);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
