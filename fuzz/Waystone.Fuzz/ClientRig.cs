/*
 * Builds one temporary client environment per process: folders, an engine context, a desktop host
 * and the client's configured paths. Reading either path accessor forces the lazy root, which runs
 * Start once; if Start throws, later reads rethrow the same exception. The folder is deleted at
 * process exit.
 */
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Engine;

namespace Waystone.Fuzz;

/// <summary>One engine context and client services over a temporary folder, made once per process for the targets that need them.</summary>
internal static class ClientRig
{
    private static readonly Lazy<string> s_root = new(Start);

    /// <summary>The persistent data folder.</summary>
    public static string PersistentData => Path.Combine(s_root.Value, "persistent");

    /// <summary>
    /// Only composes the path; creating the file or folder there is up to the caller.
    /// </summary>
    public static string Scratch(string name) => Path.Combine(s_root.Value, name);

    private static string Start()
    {
        var root = Directory.CreateTempSubdirectory("waystone-fuzz-").FullName;
        var paths = new ApplicationPaths(Path.Combine(root, "data"), Path.Combine(root, "StreamingAssets"), Path.Combine(root, "persistent"));
        Directory.CreateDirectory(paths.DataPath);
        Directory.CreateDirectory(paths.StreamingAssets);
        Directory.CreateDirectory(paths.PersistentData);
        ClientServices.ResetScriptStatics();
        _ = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false, logFileName: null));
        AndroidHost.Current = new DesktopAndroidHost(DesktopHostOptions.Default);
        Config.InitPath();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    }

    /// <summary>
    /// An IOException, such as from a file still held open, leaves the folder behind.
    /// </summary>
    private static void TryDelete(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
