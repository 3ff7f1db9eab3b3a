/*
 * Assembles a repeatable world from freshly built asset bundles for render benchmarks.
 * BuildContent runs the content pipeline and maps each bundle name to its file on disk; Populate
 * takes that map, opens bundles along with their dependencies and fills the given context with
 * light, ground, scenery, characters and a camera. Terrain and scenery draw from one seeded random
 * generator in a fixed order, so an added or removed draw changes everything placed after it. The
 * returned object hands out the camera, the renderer and the look settings, which a benchmark can
 * switch between measurements.
 */
using System.Numerics;
using Waystone.Client.Render;
using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.ContentBuilder;
using Waystone.Engine;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;

namespace Waystone.Bench.Rendering;

/// <summary>
/// A piece of the demo's world from its built bundles: a 40 x 40 terrain of tiles, some 300 scenery pieces
/// (trees, rocks, bushes, flowers, houses, fences, lamps with glowing glass) scattered from a fixed seed, twelve
/// villagers walking in place on the "Player" layer, a sun, and a main camera with the scene render framework
/// (shadows, bloom, height fog, tone mapping), at 1280 x 720.
/// </summary>
public sealed class WorldScene
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int TerrainSize = 40;
    public const int SceneryCount = 300;
    public const int Villagers = 12;
    public const int PlayerLayer = 10;

    private static readonly string[] s_nature =
    [
        "tree_oak_1", "tree_oak_2", "tree_oak_3", "tree_pine_1", "tree_pine_2", "tree_pine_3", "tree_birch_1", "tree_birch_2", "tree_apple_1", "tree_apple_2",
        "bush_1", "bush_2", "rock_1", "rock_2", "rock_3", "rock_4", "flowers_pink", "flowers_yellow", "grass_tuft", "mushrooms", "stump", "log", "pebbles",
    ];

    private static readonly string[] s_props = ["lamp_post", "barrel", "crate", "fence_wood", "haystack", "woodpile", "bench", "signpost", "well"];
    private static readonly string[] s_buildings = ["house_cottage", "house_farm", "house_stone", "market_stall"];

    /// <summary>
    /// Private, so an instance comes only from Populate, once the scene behind it is complete.
    /// </summary>
    private WorldScene(Camera camera, CB_Renderer renderer, GlobalSceneData look)
    {
        Camera = camera;
        Renderer = renderer;
        Look = look;
    }

    public Camera Camera { get; }

    public CB_Renderer Renderer { get; }

    public GlobalSceneData Look { get; }

    /// <summary>Builds the demo's content into <paramref name="folder"/> and returns the served file of each bundle.</summary>
    public static Dictionary<string, string> BuildContent(string folder)
    {
        // The input is the game folder of the source tree, so this needs a source checkout to run
        // in.
        var summary = ContentPipeline.Run(new ContentBuildOptions(Path.Combine(SourceTree.Root, "game"), folder));
        var android = Path.Combine(folder, "cdn", "Android");
        // The table's own file name ends in the content version. Each row's file is its name with
        // downVersion appended directly: name "a" and version 3 give "a3". A bundle name listed
        // twice makes ToDictionary throw.
        return ServerVersionTable.Read(File.ReadAllBytes(Path.Combine(android, "v.vip" + summary.ContentVersion)))
            .ToDictionary(r => r.fileName!, r => Path.Combine(android, r.fileName + r.downVersion), StringComparer.Ordinal);
    }

    public static WorldScene Populate(EngineContext context, Dictionary<string, string> served)
    {
        // The bundle named "Android" holds the manifest that knows the dependencies, so it has to
        // be opened before the local function below is used.
        var manifest = context.AssetBundles.Open(served["Android"]).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        // Opens the dependencies first and the bundle itself last. Those already open are skipped,
        // since several bundles can share a dependency and Open may be called again for the same
        // name. A name missing from the map throws.
        AssetBundle Open(string bundle)
        {
            foreach (var name in manifest.GetAllDependencies(bundle).Append(bundle))
            {
                if (context.AssetBundles.Find(name) is null)
                {
                    context.AssetBundles.Open(served[name]);
                }
            }

            return context.AssetBundles.Find(bundle)!;
        }

        // Shaders are loaded before the scenery and character bundles, so they are present when
        // materials that use them are loaded.
        foreach (var shaders in served.Keys.Where(n => n.StartsWith("shader/", StringComparison.Ordinal)))
        {
            Open(shaders).LoadAllAssets();
        }

        context.Layers.SetName(PlayerLayer, "Player");
        var settings = context.RenderSettings;
        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = new Color(0.46f, 0.52f, 0.62f);
        settings.AmbientEquatorColor = new Color(0.38f, 0.36f, 0.32f);
        settings.AmbientGroundColor = new Color(0.22f, 0.2f, 0.16f);

        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.84f);
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = QuaternionMath.Euler(50f, -30f, 0f);

        var terrain = Open("scenery/terrain.quorel");
        // Plain grass is listed three times to weight the draw: three tiles in five are plain, and
        // clover and flowers get one in five each.
        string[] tiles = ["tile_grass", "tile_grass", "tile_grass", "tile_grass_clover", "tile_grass_flowers"];
        var random = new Random(2031);
        var ground = new SceneObject(context, "Ground");
        for (var z = 0; z < TerrainSize; z++)
        {
            for (var x = 0; x < TerrainSize; x++)
            {
                var tile = terrain.LoadAsset<Template>(tiles[random.Next(tiles.Length)])!.Instantiate();
                tile.Transform.SetParent(ground.Transform, worldPositionStays: false);
                // Centres the grid on the origin: x and z run from -20 to 19 in steps of one,
                // giving 1600 separate tile objects.
                tile.Transform.Position = new Vector3(x - (TerrainSize / 2), 0f, z - (TerrainSize / 2));
            }
        }

        var nature = Open("scenery/nature.quorel");
        var props = Open("scenery/props.quorel");
        var buildings = Open("scenery/buildings.quorel");
        for (var i = 0; i < SceneryCount; i++)
        {
            // The kind follows from the index, not from chance, so 300 pieces always split into 30
            // buildings, 60 props and 210 nature pieces; only the model within a kind is random.
            var (bundle, names) = (i % 10) switch
            {
                0 => (buildings, s_buildings),
                1 or 2 => (props, s_props),
                _ => (nature, s_nature),
            };

            var piece = bundle.LoadAsset<Template>(names[random.Next(names.Length)])!.Instantiate();
            // Each coordinate falls between -18 and 18, which keeps pieces about two units inside
            // the terrain's edge. A draw of 0.75 gives 0.25 * 36 = 9.
            var at = new Vector3((float)(random.NextDouble() - 0.5) * (TerrainSize - 4), 0f, (float)(random.NextDouble() - 0.5) * (TerrainSize - 4));
            // Keeps the centre free for the villagers, who stand on a circle of radius 3. A piece
            // at (1, 0, 0) is scaled by 4 to (4, 0, 0); the lower bound of 0.1 prevents a division
            // by zero at the origin.
            if (at.Length() < 4f)
            {
                at *= 4f / MathF.Max(at.Length(), 0.1f);
            }

            piece.Transform.SetPositionAndRotation(at, QuaternionMath.Euler(0f, random.Next(360), 0f));
        }

        var character = Open("character/villager.quorel");
        var villager = character.LoadAsset<Template>("villager")!;
        string[] colours = ["blue", "red", "green"];
        for (var i = 0; i < Villagers; i++)
        {
            var body = villager.Instantiate();
            // Spreads the villagers evenly, 30 degrees apart: number 3 is at a quarter turn, about
            // (0, 0, 3).
            var angle = i * MathF.Tau / Villagers;
            body.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * 3f, 0f, MathF.Sin(angle) * 3f), QuaternionMath.Euler(0f, i * 30f, 0f));
            foreach (var renderer in body.GetComponentsInChildren<Renderer>())
            {
                renderer.SceneObject.Layer = PlayerLayer;
            }

            // One material replaces the renderer's whole list. Colour and animation both follow i
            // % 3, so the four blue villagers run while the eight red and green ones walk.
            body.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterials = [character.LoadAsset<Material>("villager_" + colours[i % colours.Length])];
            body.GetComponent<Animator>()!.Play(i % 3 == 0 ? "run" : "walk");
        }

        // Shadows, bloom and height fog all start switched on here; the breakdown run later turns
        // them off one at a time through the returned Look.
        var look = new SceneObject(context, "ground model").AddComponent<GlobalSceneData>();
        look.useShadow = true;
        look.shadowLight = sun;
        look.useBloom = true;
        // Sunlit surfaces reach a little past 1: only the lamp glass and the brightest highlights should glow.
        look.bloomThreshold = 1.4f;
        look.bloomIntensity = 0.5f;
        look.useHeightFog = true;
        look.fogColor = new Color(0.78f, 0.84f, 0.9f);
        look.fogHeightStart = 0.4f;
        look.fogHeightEnd = -2.5f;
        look.toneMappingType = ToneMappingType.ACES;
        look.adaptedLum = 1.1f;
        look.useVignette = true;
        // This flag is static, so it is not tied to the context and stays set for the rest of the
        // process.
        BigWorld.showShadow = true;

        var camera = new SceneObject(context, "Main Camera").AddComponent<Camera>();
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.78f, 0.92f);
        camera.FieldOfView = 45f;
        camera.FarClipPlane = 120f;
        // The view direction is the negated position, so the camera looks straight at the origin,
        // where the villagers' circle is centred.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 9f, -13f), QuaternionMath.LookRotation(new Vector3(0f, -9f, 13f)));
        var framework = CB_Renderer.AddTo(camera);
        return new WorldScene(camera, framework, look);
    }
}
