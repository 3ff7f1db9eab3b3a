namespace Waystone.Client.Core;

/// <summary>
/// Start-up's calls into the package download manager, which lands with its own issue: the data-file reader that
/// bundle-mode script loading goes through, and the load of the local version data. Until the manager is wired
/// in, the reader is <see cref="LooseDataFiles.LoadByte"/> and loading the local data does nothing.
/// </summary>
/// <remarks>Set on the main thread before start-up.</remarks>
public static class DownloadHooks
{
    /// <summary>Reads data file <c>filename + suffix</c>; null when there is none; inflated from zlib when asked.</summary>
    public delegate byte[]? DataFileReader(string filename, string suffix, bool isDecompress);

    private static readonly DataFileReader s_looseFiles = LooseDataFiles.LoadByte;
    private static readonly Action s_noLocalLoad = static () => { };

    /// <summary>The download manager's <c>LoadByte(filename, Suffix, d, isDecompress)</c>.</summary>
    public static DataFileReader LoadByte
    {
        get;
        set => field = value ?? s_looseFiles;
    } = s_looseFiles;

    /// <summary>The download manager's <c>LoadLocal()</c>.</summary>
    public static Action LoadLocal
    {
        get;
        set => field = value ?? s_noLocalLoad;
    } = s_noLocalLoad;

    internal static void ResetForTests()
    {
        LoadByte = s_looseFiles;
        LoadLocal = s_noLocalLoad;
    }
}
