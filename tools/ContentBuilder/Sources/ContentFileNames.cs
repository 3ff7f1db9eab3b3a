using Waystone.Client.Core;
using Waystone.Client.World;

namespace Waystone.ContentBuilder.Sources;

/// <summary>The names under which the client asks for built files.</summary>
public static class ContentFileNames
{
    /// <summary>Suffix the client's data-file reader appends to every logical name.</summary>
    public const string DataSuffix = ScriptBundle.DataSuffix;

    /// <summary>Folder of the script files: "luabyte/" + name + ".lua" + ".bytes".</summary>
    public const string ScriptFolder = "luabyte/";

    public const string ScriptSuffix = ".lua" + DataSuffix;

    /// <summary>Grid maps: "Byte/map/" + id.</summary>
    public const string MapFolder = MapGridLoader.MapFolder;

    /// <summary>Height data: "Byte/mapHeight/" + id + "h".</summary>
    public const string MapHeightFolder = MapGridLoader.MapHeightFolder;

    public const string MapHeightSuffix = MapGridLoader.MapHeightSuffix;

    /// <summary>Scene descriptions: "Byte/mapInfo/" + id.</summary>
    public const string SceneInfoFolder = "Byte/mapInfo/";

    public static string Script(string scriptName) => ScriptFolder + scriptName + ScriptSuffix;

    public static string Map(string id) => MapFolder + id + DataSuffix;

    public static string MapHeight(string id) => MapHeightFolder + id + MapHeightSuffix + DataSuffix;

    public static string SceneInfo(string id) => SceneInfoFolder + id + DataSuffix;
}
