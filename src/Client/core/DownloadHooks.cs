using Waystone.Client.Update;

namespace Waystone.Client.Core;

/// <summary>
/// Start-up's and the update's calls into the package download manager: the data-file reader that bundle-mode
/// script loading goes through, and the load of the local version data. Tests replace them to serve scripts from
/// memory or to record the calls.
/// </summary>
/// <remarks>Set on the main thread before start-up.</remarks>
public static class DownloadHooks
{
    /// <summary>Reads data file <c>filename + suffix</c>; null when there is none; inflated from zlib when asked.</summary>
    public delegate byte[]? DataFileReader(string filename, string suffix, bool isDecompress);

    private static readonly DataFileReader s_manager =
        static (filename, suffix, isDecompress) => PacketDownLoadMgr.Instance.LoadByte(filename, suffix, null, isDecompress);

    private static readonly Action s_managerLocalLoad = static () => PacketDownLoadMgr.Instance.LoadLocal();

    /// <summary>The download manager's <c>LoadByte(filename, Suffix, d, isDecompress)</c>.</summary>
    public static DataFileReader LoadByte
    {
        get => S.LoadByte ?? s_manager;
        set => S.LoadByte = value;
    }

    /// <summary>The download manager's <c>LoadLocal()</c>.</summary>
    public static Action LoadLocal
    {
        get => S.LoadLocal ?? s_managerLocalLoad;
        set => S.LoadLocal = value;
    }

    private static Shared S => ClientServices.Current.ScriptData;

    /// <summary>The hooks of one client (<see cref="ClientServices"/>); null is the download manager's own.</summary>
    internal sealed class Shared
    {
        public DataFileReader? LoadByte;
        public Action? LoadLocal;
    }
}
