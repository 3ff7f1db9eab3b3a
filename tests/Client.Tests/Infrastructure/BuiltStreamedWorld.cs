using System.Text.Json;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// The meadow with its scenery as the streamed world loads it, built by the content builder once per test run: the
/// villager, the shader, and every tree, rock, house and prop of the generated art in a bundle of its own
/// ("scenery/&lt;kind&gt;/&lt;model&gt;", the mesh named after the model), sharing one material bundle.
/// </summary>
public sealed class BuiltStreamedWorld
{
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
              { "match": "models/characters/*.glb", "bundle": "character/{name}" },
              { "match": "models/*/*.glb", "bundle": "scenery/{dir}/{name}" }
            ]
          },
          "files": [ { "match": "**", "needFile": true } ]
        }
        """;

    private static readonly string[] s_kinds = ["nature", "buildings", "props"];
    private static readonly Lazy<BuiltStreamedWorld> s_built = new(() => new BuiltStreamedWorld());

    private readonly Dictionary<string, string> _served;

    private BuiltStreamedWorld()
    {
        var source = Path.Combine(SourceTree.Root, "game");
        var files = new List<string> { "maps/meadow.map.json", "maps/meadow.cells.png", "maps/meadow.heights.png", "assets/models/characters/villager.glb", "assets/shaders/scenery.shader", "assets/textures/props.png" };
        files.AddRange(Directory.EnumerateFiles(Path.Combine(source, "assets", "textures", "characters"), "villager_*.png").Select(f => Path.GetRelativePath(source, f)));
        foreach (var kind in s_kinds)
        {
            files.AddRange(Directory.EnumerateFiles(Path.Combine(source, "assets", "models", kind), "*.glb").Select(f => Path.GetRelativePath(source, f)));
        }

        _served = GameSliceBuild.Run("waystone-streamed-world-", Manifest, files);

        using var catalog = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(source, "assets", "models", "catalog.json")));
        Models = [.. catalog.RootElement.GetProperty("models").EnumerateArray()
            .Where(m => s_kinds.Contains(m.GetProperty("kind").GetString()))
            .Select(m => new SceneryModel(
                m.GetProperty("name").GetString()!,
                m.GetProperty("kind").GetString()!,
                Vector(m.GetProperty("min")),
                Vector(m.GetProperty("max"))))];
    }

    public static BuiltStreamedWorld Instance => s_built.Value;

    /// <summary>The scenery models of the catalog with their boxes at scale 1.</summary>
    public IReadOnlyList<SceneryModel> Models { get; }

    /// <summary>Every file the content server would send, by name.</summary>
    public IReadOnlyDictionary<string, string> Served => _served;

    /// <summary>The meadow's grid and height files, inflated as the client's data-file reader gives them.</summary>
    public (byte[] Grid, byte[] Heights) Meadow() =>
        (Waystone.Client.Util.ExtendBytes.Decompress(File.ReadAllBytes(_served[$"Byte/map/{BuiltWalkWorld.MeadowId}.bytes"])),
         Waystone.Client.Util.ExtendBytes.Decompress(File.ReadAllBytes(_served[$"Byte/mapHeight/{BuiltWalkWorld.MeadowId}h.bytes"])));

    private static System.Numerics.Vector3 Vector(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    /// <summary>One model of the catalog: its mesh's bundle path and its box.</summary>
    public sealed record SceneryModel(string Name, string Kind, System.Numerics.Vector3 Min, System.Numerics.Vector3 Max)
    {
        public string MeshPath => $"scenery/{Kind}/{Name}";
    }
}
