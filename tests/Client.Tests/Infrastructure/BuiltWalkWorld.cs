using Waystone.Client.Util;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// The demo game's villager, its shader and the meadow map, built by the content builder once per test run into
/// a temporary folder: the bundles and map files as the client downloads them.
/// </summary>
public sealed class BuiltWalkWorld
{
    public const int MeadowId = 1001;
    public const int MeadowWidthPixels = 6000;
    public const string ShaderBundle = "shader/world.quorel";
    public const string CharacterBundle = "character/villager.quorel";

    private const string Manifest = """
        {
          "config": {
            "CDN_URL": "http://cdn.waystone.invalid/",
            "SERVERLIST_URL": "http://cdn.waystone.invalid/serverlist",
            "DEV_SERVERLIST_URL": "http://cdn.waystone.invalid/serverlist",
            "IPCHECK_HOST": "http://cdn.waystone.invalid/",
            "PayCallbackUrl": "http://cdn.waystone.invalid/pay",
            "QUDAO": "0",
            "RELEASE_ENABLE": "0"
          },
          "maps": "maps",
          "assets": {
            "folder": "assets",
            "modelShader": "Waystone/Scenery",
            "bundles": [
              { "match": "shaders/*.shader", "bundle": "shader/world" },
              { "match": "models/characters/*.glb", "bundle": "character/{name}" }
            ]
          },
          "files": [ { "match": "**", "needFile": true } ]
        }
        """;

    private static readonly Lazy<BuiltWalkWorld> s_built = new(() => new BuiltWalkWorld());

    private readonly Dictionary<string, string> _served = GameSliceBuild.Run("waystone-walk-world-", Manifest,
    [
        "maps/meadow.map.json", "maps/meadow.cells.png", "maps/meadow.heights.png", "assets/models/characters/villager.glb",
        "assets/textures/characters/villager_blue.png", "assets/textures/characters/villager_green.png", "assets/textures/characters/villager_red.png",
        "assets/shaders/scenery.shader",
    ]);

    private BuiltWalkWorld()
    {
    }

    public static BuiltWalkWorld Instance => s_built.Value;

    public static string MeadowCells => Path.Combine(SourceTree.Root, "game", "maps", "meadow.cells.png");

    /// <summary>The file the content server would send for <paramref name="name"/>.</summary>
    public string Served(string name) => _served[name];

    /// <summary>The meadow's grid and height files, inflated as the client's data-file reader gives them.</summary>
    public (byte[] Grid, byte[] Heights) Meadow() =>
        (ExtendBytes.Decompress(File.ReadAllBytes(Served($"Byte/map/{MeadowId}.bytes"))),
         ExtendBytes.Decompress(File.ReadAllBytes(Served($"Byte/mapHeight/{MeadowId}h.bytes"))));
}
