using Waystone.Scripting.Loading;

namespace Waystone.Client.Core;

/// <summary>
/// Bundle-mode script loading: script file N is the data file "luabyte/" + N + ".lua" with the suffix ".bytes",
/// read through <see cref="DownloadHooks.LoadByte"/> as stored (source or precompiled). A development folder of
/// .lua sources (<see cref="SourceFolder"/>, the App's --scripts) replaces the data files when set.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class ScriptBundle
{
    public const string ScriptFolder = "luabyte/";
    public const string ScriptExtension = ".lua";
    public const string DataSuffix = ".bytes";

    /// <summary>A folder of .lua sources that bundle mode reads instead of the downloaded data files; null for none.</summary>
    public static string? SourceFolder { get; set; }

    /// <summary>The loader bundle mode switches to: the development folder when set, else the data files.</summary>
    public static IScriptLoader CreateLoader()
    {
        if (SourceFolder is { } folder)
        {
            return new DirectoryScriptLoader(folder);
        }

        // Names arrive normalised ("Mgr/GameApp": no ".lua", no ".." segments).
        return new DelegateScriptLoader(
            name => DownloadHooks.LoadByte(ScriptFolder + name + ScriptExtension, DataSuffix, false),
            name => $"the data file {ScriptFolder}{name}{ScriptExtension}{DataSuffix}");
    }

    internal static void ResetForTests() => SourceFolder = null;
}
