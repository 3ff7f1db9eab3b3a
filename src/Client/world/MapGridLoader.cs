using System.Globalization;
using Waystone.Client.Core;
using Waystone.Engine;

namespace Waystone.Client.World;

/// <summary>
/// Builds grids from their data files, read and inflated through the download manager's data-file reader:
/// the grid "Byte/map/" + id and the heights "Byte/mapHeight/" + id + "h" (both with the suffix ".bytes").
/// </summary>
/// <remarks>Main thread.</remarks>
public static class MapGridLoader
{
    public const string MapFolder = "Byte/map/";

    public const string MapHeightFolder = "Byte/mapHeight/";

    /// <summary>The letter after the id in a height file's name.</summary>
    public const string MapHeightSuffix = "h";

    public static string GridFileName(int mapId) => MapFolder + mapId.ToString(CultureInfo.InvariantCulture);

    public static string HeightFileName(int mapId) => MapHeightFolder + mapId.ToString(CultureInfo.InvariantCulture) + MapHeightSuffix;

    /// <summary>
    /// The grid of map <paramref name="mapId"/>, <paramref name="widthPixel"/> pixels wide; null (logged) when its
    /// grid file is missing or unreadable or the size is refused. A missing height file gives a flat map.
    /// </summary>
    public static MapGrid? Load(int mapId, int widthPixel, int heightPixel)
    {
        var gridName = GridFileName(mapId);
        var bytes = DownloadHooks.LoadByte(gridName, ScriptBundle.DataSuffix, true);
        if (bytes is null)
        {
            Log.Error($"map {mapId}: no grid file {gridName}{ScriptBundle.DataSuffix}");
            return null;
        }

        var heights = DownloadHooks.LoadByte(HeightFileName(mapId), ScriptBundle.DataSuffix, true);
        try
        {
            return new MapGrid(widthPixel, heightPixel, bytes, heights, $"map {mapId}");
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Log.Error(FirstLine(ex.Message));
            return null;
        }
    }

    // ArgumentOutOfRangeException appends the parameter and the value on lines of their own.
    private static string FirstLine(string message)
    {
        var end = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }
}
