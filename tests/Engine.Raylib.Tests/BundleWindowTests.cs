using System.Numerics;
using Waystone.Client.Update;
using Waystone.ContentBuilder;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Raylib.Tests;

/// <summary>The demo's bundles, built by the content builder, drawn: the village square scene and three villagers instantiated from the character's template, animated.</summary>
[Collection(nameof(WindowCollection))]
public sealed class BundleWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 400;

    private static readonly Color s_sky = new(0.62f, 0.78f, 0.92f);

    private readonly string _out = Directory.CreateTempSubdirectory("waystone-bundle-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_out, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void VillagersFromTheCharacterBundle_WalkAndRunOnTheSquareFromItsSceneBundle()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var summary = ContentPipeline.Run(new ContentBuildOptions(Path.Combine(SourceTree.Root, "game"), _out));
        var served = ServerVersionTable.Read(File.ReadAllBytes(Path.Combine(_out, "cdn", "Android", "v.vip" + summary.ContentVersion)))
            .ToDictionary(r => r.fileName!, r => Path.Combine(_out, "cdn", "Android", r.fileName + r.downVersion), StringComparer.Ordinal);

        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var manifest = context.AssetBundles.Open(served["Android"]).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        void Load(string bundle)
        {
            foreach (var name in manifest.GetAllDependencies(bundle).Append(bundle))
            {
                if (context.AssetBundles.Find(name) is null)
                {
                    context.AssetBundles.Open(served[name]);
                }
            }
        }

        Load("scene/village_square.quorel");
        Load("character/villager.quorel");
        var character = context.AssetBundles.Find("character/villager.quorel")!;

        context.RenderSettings.AmbientMode = AmbientMode.Trilight;
        context.RenderSettings.AmbientSkyColor = new Color(0.46f, 0.52f, 0.62f);
        context.RenderSettings.AmbientEquatorColor = new Color(0.38f, 0.36f, 0.32f);
        context.RenderSettings.AmbientGroundColor = new Color(0.22f, 0.2f, 0.16f);
        context.RenderSettings.Fog = true;
        context.RenderSettings.FogMode = FogMode.Linear;
        context.RenderSettings.FogColor = s_sky;
        context.RenderSettings.FogStartDistance = 9f;
        context.RenderSettings.FogEndDistance = 28f;
        Assert.True(context.Scenes.LoadScene("village_square", LoadSceneMode.Additive));

        var camera = scene.AddCamera("camera", s_sky);
        camera.FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0.6f, 3.4f, -6.8f);
        camera.Transform.LookAt(new Vector3(0f, 0.9f, 0.4f));

        var template = character.LoadAsset<Template>("villager")!;
        (string Colour, string State, Vector3 At, float Turn)[] villagers =
        [
            ("blue", "walk", new Vector3(-1.3f, 0f, -1.2f), 35f),
            ("red", "run", new Vector3(1.4f, 0f, -0.4f), -60f),
            ("green", "idle", new Vector3(-0.5f, 0f, -2.6f), 200f),
        ];
        var bodies = new List<SkinnedMeshRenderer>();
        foreach (var (colour, state, at, turn) in villagers)
        {
            var villager = template.Instantiate();
            villager.Transform.Position = at;
            villager.Transform.Rotation = QuaternionMath.Euler(0f, turn, 0f);
            var body = villager.GetComponentInChildren<SkinnedMeshRenderer>()!;
            body.SharedMaterials = [character.LoadAsset<Material>("villager_" + colour)];
            villager.GetComponent<Animator>()!.Play(state);
            bodies.Add(body);
        }

        scene.Frames(3);
        var first = scene.Capture("bundle-village-first.png");
        scene.Frames(5);
        var later = scene.Capture("bundle-village-later.png");

        Assert.Empty(scene.Problems);

        // The walker and the runner move between the two shots; the square around them does not.
        foreach (var body in bodies.Take(2))
        {
            var box = ScreenBox(camera, body.Bounds);
            var changed = 0;
            for (var y = box.Y; y < box.Y + box.Height; y++)
            {
                for (var x = box.X; x < box.X + box.Width; x++)
                {
                    changed += Pixels.Distance(Pixels.At(first, x, y), Pixels.At(later, x, y)) > 0.08f ? 1 : 0;
                }
            }

            Assert.True(changed > box.Width * box.Height / 20, $"{changed} of {box.Width * box.Height} pixels of {body.SceneObject.Name} changed");
        }

        foreach (var (what, point) in new[] { ("the well", new Vector3(0.3f, 0.8f, 0f)), ("the pine", new Vector3(2.7f, 1.4f, -2.2f)) })
        {
            var at = camera.WorldToScreenPoint(point);
            Pixels.Near(Pixels.At(first, (int)at.X, (int)at.Y), Pixels.At(later, (int)at.X, (int)at.Y), 0.02f, what);
        }

        // The tunics keep their colours: the blue villager's body shows blue, the red one's red.
        Assert.True(Dominant(first, ScreenBox(camera, bodies[0].Bounds), c => c.B > c.R + 0.12f && c.B > c.G), "no blue tunic where the blue villager stands");
        Assert.True(Dominant(first, ScreenBox(camera, bodies[1].Bounds), c => c.R > c.G + 0.2f && c.R > c.B + 0.2f), "no red tunic where the red villager runs");
    }

    private static RectInt ScreenBox(Camera camera, Bounds bounds)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var x = Math.Clamp((int)min.X, 0, Width - 1);
        var y = Math.Clamp((int)min.Y, 0, Height - 1);
        return new RectInt(x, y, Math.Clamp((int)max.X, x + 1, Width) - x, Math.Clamp((int)max.Y, y + 1, Height) - y);
    }

    private static bool Dominant(Texture2D image, RectInt box, Func<Color, bool> test)
    {
        var hits = 0;
        for (var y = box.Y; y < box.Y + box.Height; y++)
        {
            for (var x = box.X; x < box.X + box.Width; x++)
            {
                hits += test(Pixels.At(image, x, y)) ? 1 : 0;
            }
        }

        return hits > box.Width * box.Height / 40;
    }
}
