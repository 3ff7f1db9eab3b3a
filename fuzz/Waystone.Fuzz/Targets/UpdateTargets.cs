using System.Text;
using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.Client.Util;

namespace Waystone.Fuzz.Targets;

/// <summary>What the resource update reads from the content server and the package: version tables, the archive table, data files, the configuration.</summary>
internal static class UpdateTargets
{
    /// <summary>The server's table, then the same bytes as the client's own table file.</summary>
    public static void VersionTables(byte[] input)
    {
        try
        {
            _ = ServerVersionTable.Read(input);
        }
        catch (Exception ex) when (ex is InvalidDataException || VersionFormat.IsMalformed(ex))
        {
        }

        var path = ClientRig.Scratch("v.viploc");
        File.WriteAllBytes(path, input);
        var table = new VersionTable();
        table.LoadToLocalPath(path);
        _ = table.Count;
    }

    public static void PackageTable(byte[] input) => _ = ZipVersionFile.LoadByByte(input);

    public static void DataFile(byte[] input) => _ = ExtendBytes.Decompress(input);

    /// <summary>The bytes as the persistent "ConfigINI.ini", then as the downloaded configuration text.</summary>
    public static void Configuration(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(ClientRig.PersistentData, AppConfig.configFileName), input);
        try
        {
            AppConfig.ReadLocalConfig();
        }
        catch (InvalidDataException)
        {
        }

        // The overlay builds up across calls; each input starts from none, as a fresh client does.
        var state = ClientServices.Current.Configuration;
        lock (state.Gate)
        {
            state.Overlay = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        AppConfig.ReadNetConfig(Encoding.UTF8.GetString(input));
        _ = AppConfig.configs.Count;
    }
}
