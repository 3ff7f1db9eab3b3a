using Waystone.Scripting.Loading;

namespace Waystone.Client.Core;

/// <summary>
/// Bundle-mode script loading: script file N is the data file "luabyte/" + N + ".lua" with the suffix ".bytes",
/// read through <see cref="DownloadHooks.LoadByte"/>. Those files are precompiled chunks and nothing else: source
/// in their place is refused, and the reader hands over only bytes that match their digest, since Lua does not
/// check bytecode. A development folder of .lua sources (<see cref="SourceFolder"/>, the App's --scripts) comes
/// first when set and is read as source only; names it lacks (the descriptor-set modules the content builder
/// generates) still come from the data files.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class ScriptBundle
{
    public const string ScriptFolder = "luabyte/";
    public const string ScriptExtension = ".lua";
    public const string DataSuffix = ".bytes";

    /// <summary>A folder of .lua sources that bundle mode reads instead of the downloaded data files; null for none.</summary>
    public static string? SourceFolder
    {
        get => ClientServices.Current.ScriptSourceFolder;
        set => ClientServices.Current.ScriptSourceFolder = value;
    }

    /// <summary>The loader bundle mode switches to: the development folder when set, else the data files.</summary>
    public static IScriptLoader CreateLoader()
    {
        if (SourceFolder is { } folder)
        {
            var sources = new DirectoryScriptLoader(folder, ScriptChunkKind.Source);
            return new DelegateScriptLoader(
                name => sources.LoadFile(name) ?? LoadDataFile(name),
                name => $"{sources.Describe(name)} or {DescribeDataFile(name)}");
        }

        return new DelegateScriptLoader(LoadDataFile, DescribeDataFile);
    }

    // Names arrive normalised ("Mgr/GameApp": no ".lua", no ".." segments).
    private static ScriptFile? LoadDataFile(string name) =>
        DownloadHooks.LoadByte(ScriptFolder + name + ScriptExtension, DataSuffix, false) is { } bytes
            ? new ScriptFile(bytes, ScriptChunkKind.Precompiled)
            : null;

    private static string DescribeDataFile(string name) => $"the data file {ScriptFolder}{name}{ScriptExtension}{DataSuffix}";
}
