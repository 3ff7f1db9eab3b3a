/*
 * Builds small throwaway games with the content builder and checks the bundles, errors and
 * versions that come out. Game creates a fixture from the manifest with the rules under test, plus
 * a shader and a texture; each test then adds real art or a deliberately faulty file and calls
 * Build or BuildFails. Successful builds are opened again through BuiltBundles, so the checks see
 * what a client would load. Tests that build twice reuse one fixture, because the version number
 * is carried on from its earlier build.
 */
using Waystone.ContentBuilder.Build;
using Waystone.ContentBuilder.Tests.Infrastructure;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Tests;

/// <summary>How the asset rules group files into bundles, pull shared dependencies out, and refuse what cannot work.</summary>
public sealed class AssetRuleTests
{
    /// <summary>
    /// The word RULES is replaced by the rule objects of each test before the text is parsed, so it
    /// must stay the sole content of that array.
    /// </summary>
    private const string Manifest = """
        {
          "config": { "CDN_URL": "http://cdn.waystone.invalid/" },
          "assets": {
            "modelShader": "Test/Model",
            "bundles": [ RULES ]
          },
          "files": [ { "match": "**", "needFile": false } ]
        }
        """;

    /// <summary>
    /// A list without its enclosing brackets, so a test can append a further rule after a comma. No
    /// rule matches textures/props.png, which leaves its place to the builder.
    /// </summary>
    private const string TwoGroups = """
        { "match": "shaders/*", "bundle": "shader/all" },
        { "match": "models/a/*", "bundle": "group/a" },
        { "match": "models/b/*", "bundle": "group/b" },
        { "match": "sounds/**", "bundle": "sound/all" },
        { "match": "ui/*", "bundle": "texture/atlas/{name}", "atlas": true },
        { "match": "templates/**", "bundle": "prefab/{name}" }
        """;

    /// <summary>
    /// The name on the first line must equal modelShader in the manifest, where the builder looks
    /// up the shader for model materials.
    /// </summary>
    private const string Shader = """
        #shader Test/Model
        #pass Main
        #vertex
        void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
        #fragment
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    /// <summary>
    /// Reads from the real game's asset folder, so these tests depend on the art there, including
    /// its sprite counts and names.
    /// </summary>
    private static string Art(string relative) => Path.Combine(SourceTree.Game, "assets", relative);

    [Fact]
    public void ATextureTwoBundlesUse_GoesToASharedBundle_AndOneUsersTextureStaysWithIt()
    {
        using var game = Game(TwoGroups);
        game.Write("assets/models/a/barrel.glb", File.ReadAllBytes(Art("models/props/barrel.glb")));
        game.Write("assets/models/b/crate.glb", File.ReadAllBytes(Art("models/props/crate.glb")));
        var summary = game.Build();
        using (var bundles = new BuiltBundles(game.Layout, summary.ContentVersion))
        {
            // Both models use the props texture, which no rule claims, so it goes to a shared
            // bundle. The sound and atlas rules match no file here and give no bundle.
            Assert.Equal(["group/a.quorel", "group/b.quorel", "prefab/prefabrefasset.quorel", "shader/all.quorel", "shared/props.quorel"], bundles.Manifest.GetAllAssetBundles());
            var shared = bundles.Open("shared/props.quorel");
            Assert.Equal([(AssetKind.Texture, "props"), (AssetKind.Material, "props")], shared.Entries.Select(e => (e.Kind, e.Name)).Order());
            // The shader appears among the dependencies of the model's bundle because the shared
            // material needs it.
            Assert.Equal(["shader/all.quorel", "shared/props.quorel"], bundles.Manifest.GetAllDependencies("group/a.quorel"));
            Assert.DoesNotContain(bundles.Open("group/b.quorel").Entries, e => e.Kind == AssetKind.Texture);
            // Same instance, not merely equal: the crate must reach the one texture in the shared
            // bundle, not a copy of its own.
            Assert.Same(shared.LoadAsset<Texture2D>("props"), bundles.Open("group/b.quorel").LoadAsset<Engine.Templates.Template>("crate")!.Instantiate().GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!.MainTexture);
            Assert.Same(bundles.Open("shader/all.quorel").LoadAsset<Engine.Rendering.Shader>("model"), shared.LoadAsset<Material>("props")!.Shader);
        }

        // Leaves the barrel as the only user, so the texture must move into group/a and the shared
        // bundle must disappear.
        game.Delete("assets/models/b/crate.glb");
        summary = game.Build();
        using (var bundles = new BuiltBundles(game.Layout, summary.ContentVersion))
        {
            Assert.DoesNotContain("shared/props.quorel", bundles.Manifest.GetAllAssetBundles());
            Assert.Contains(bundles.Open("group/a.quorel").Entries, e => e.Kind == AssetKind.Texture && e.Name == "props");
        }
    }

    [Fact]
    public void ASheetOutsideAtlasRules_GivesItsTextureAndOneSpriteEach_AndALoosePngJoinsAnAtlas()
    {
        using var game = Game(TwoGroups + """, { "match": "sheets/*", "bundle": "texture/sheets" }""");
        game.Write("assets/sheets/items.png", File.ReadAllBytes(Art("ui/items.png")));
        game.Write("assets/sheets/items.json", File.ReadAllBytes(Art("ui/items.json")));
        game.Write("assets/ui/common.png", File.ReadAllBytes(Art("ui/common.png")));
        game.Write("assets/ui/common.json", File.ReadAllBytes(Art("ui/common.json")));
        game.Write("assets/ui/ring.png", File.ReadAllBytes(Art("textures/fx/ring.png")));
        var summary = game.Build();
        using var bundles = new BuiltBundles(game.Layout, summary.ContentVersion);

        var sheets = bundles.Open("texture/sheets.quorel");
        var texture = sheets.LoadAsset<Texture2D>("items")!;
        var sword = sheets.LoadAsset<Sprite>("item_sword_iron")!;
        Assert.Same(texture, sword.Texture);
        Assert.Equal(32, sheets.LoadAllAssets<Sprite>().Length);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Art("ui/items.json")));
        var source = json.RootElement.GetProperty("sprites").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "item_sword_iron");
        // The sheet's JSON counts y from the top of the image, the sprite's rectangle from the
        // bottom. In a texture 512 high, a sprite at y 32 with height 64 starts at 512 - 32 - 64 =
        // 416.
        Assert.Equal(texture.Height - source.GetProperty("y").GetInt32() - source.GetProperty("h").GetInt32(), (int)sword.Rect.Y);

        // The loose PNG is a sprite of the atlas its rule packs (its own: the rule's bundle is named after the file).
        Assert.Equal(29, bundles.Open("texture/atlas/common.quorel").LoadAllAssets<SpriteAtlas>().Single().SpriteCount);
        var common = bundles.Open("texture/atlas/ring.quorel");
        // Takes the first name the bundle lists, so the test does not depend on how the builder
        // names an atlas.
        var atlas = common.LoadAsset<SpriteAtlas>(common.GetAllAssetNames()[0])!;
        // The expected size comes from the PNG itself: the sprite must keep the full size of its
        // file when packed.
        var (w, h, _) = PngFile.ReadRgba(File.ReadAllBytes(Art("textures/fx/ring.png")));
        Assert.Equal((float)w, atlas.GetSprite("ring")!.Rect.Width);
        Assert.Equal((float)h, atlas.GetSprite("ring")!.Rect.Height);
        Assert.Empty(bundles.Problems);
    }

    /// <summary>
    /// Each case puts one fault into an otherwise valid game. The message is a fragment that has to
    /// occur in one of the reported errors, so other errors may stand beside it.
    /// </summary>
    [Theory]
    [InlineData("missing", "templates/x.template.json: $.root.components[0].fields.sharedMesh: \"models/a/none.glb\" names no asset")]
    [InlineData("atlasName", "texture/atlas/ui.quorel is an atlas bundle by its name")]
    [InlineData("sameName", "bundle sound/all.quorel would hold two AudioClip assets named \"ping\"")]
    [InlineData("circle", "bundles depend on one another in a circle: prefab/one.quorel -> prefab/two.quorel -> prefab/one.quorel")]
    [InlineData("badShader", "shaders/broken.shader:1:")]
    [InlineData("badPng", "assets/ui/broken.png:")]
    [InlineData("badWave", "assets/sounds/noise.wav: not a RIFF WAVE file")]
    [InlineData("badSheet", "sprites[0] (\"big\"): 0, 0, 900 x 10 does not lie inside the 512 x 512 image")]
    public void Faults_FailTheBuild_NamingTheFileAndTheReason(string fault, string message)
    {
        // Drops only the atlas flag and keeps the bundle name, so the name alone has to trigger
        // the refusal.
        var rules = fault == "atlasName" ? TwoGroups.Replace("\"texture/atlas/{name}\", \"atlas\": true", "\"texture/atlas/{name}\"", StringComparison.Ordinal) : TwoGroups;
        using var game = Game(rules);
        switch (fault)
        {
            case "missing":
                game.Write("assets/templates/x.template.json", Template("models/a/none.glb"));
                break;
            case "atlasName":
                game.Write("assets/ui/ui.png", File.ReadAllBytes(Art("textures/fx/ring.png")));
                break;
            case "sameName":
                // The sound rule covers subfolders and sends both files to one bundle, where
                // assets are told apart by file name and kind; the folders one and two do not
                // help.
                game.Write("assets/sounds/one/ping.wav", File.ReadAllBytes(Art("sounds/ui_click.wav")));
                game.Write("assets/sounds/two/ping.wav", File.ReadAllBytes(Art("sounds/coin.wav")));
                break;
            case "circle":
                // The {name} placeholder gives each template a bundle of its own, so two templates
                // that refer to each other make two bundles that need each other.
                game.Write("assets/templates/one.template.json", TemplateField("templates/two.template.json"));
                game.Write("assets/templates/two.template.json", TemplateField("templates/one.template.json"));
                break;
            case "badShader":
                game.Write("assets/shaders/broken.shader", "#pass Main\n");
                break;
            case "badPng":
                // Keeps the first 300 bytes only, so the file starts like a PNG but ends too
                // early.
                game.Write("assets/ui/broken.png", File.ReadAllBytes(Art("textures/fx/ring.png"))[..300]);
                break;
            case "badWave":
                game.Write("assets/sounds/noise.wav", "RIFX not a wave"u8.ToArray());
                break;
            case "badSheet":
                game.Write("assets/ui/sheet.png", File.ReadAllBytes(Art("ui/common.png")));
                // The sprite is 900 wide and the image 512, so it reaches past the right edge
                // although its corner lies inside.
                game.Write("assets/ui/sheet.json", """{ "image": "sheet.png", "sprites": [ { "name": "big", "x": 0, "y": 0, "w": 900, "h": 10 } ] }""");
                break;
        }

        var ex = game.BuildFails();
        Assert.Contains(ex.Errors, e => e.Contains(message, StringComparison.Ordinal));
        // This is the first build of a new fixture, so an existing output folder could only come
        // from the failed build.
        Assert.False(Directory.Exists(game.Layout.Cdn), "a failed build writes nothing");
    }

    /// <summary>
    /// Nothing is written under assets/a, so each refusal comes from the rule's own text and not
    /// from a file it matches. The names Android and shared/ are reserved because the builder
    /// writes bundles under them itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "match": "a/*", "bundle": "x/{what}" }""", "assets.bundles[0].bundle: \"x/{what}\" knows the placeholders {name} and {dir} only")]
    [InlineData("""{ "match": "a/*", "bundle": "Android" }""", "is a name the builder writes itself")]
    [InlineData("""{ "match": "a/*", "bundle": "shared/mine" }""", "is a name the builder writes itself")]
    [InlineData("""{ "match": "a/*", "bundle": "x y" }""", "is not a bundle name")]
    [InlineData("""{ "match": "a/*", "bundle": "x", "atlas": "yes" }""", "assets.bundles[0].atlas: must be true or false")]
    [InlineData("""{ "match": "a/*", "bundle": "x", "pack": 1 }""", "assets.bundles[0].pack: is not a known key")]
    public void BadRules_AreRefusedWithTheirPath(string rule, string message)
    {
        using var game = Game(rule);
        var ex = game.BuildFails();
        Assert.Contains(ex.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void AChangedTexture_ChangesOnlyTheBundlesThatHoldIt_AndTheSameInputsGiveTheSameBytes()
    {
        // Gives the ring texture a bundle of its own, so that a change to it can be told apart
        // from changes to the other bundles.
        using var game = Game(TwoGroups + """, { "match": "textures/fx/*", "bundle": "texture/fx" }""");
        game.Write("assets/models/a/barrel.glb", File.ReadAllBytes(Art("models/props/barrel.glb")));
        game.Write("assets/textures/fx/ring.png", File.ReadAllBytes(Art("textures/fx/ring.png")));
        game.Write("assets/sounds/click.wav", File.ReadAllBytes(Art("sounds/ui_click.wav")));
        game.Write("assets/ui/common.json", File.ReadAllBytes(Art("ui/common.json")));
        game.Write("assets/ui/common.png", File.ReadAllBytes(Art("ui/common.png")));
        var first = game.Build();
        var firstBytes = BuiltContent.Snapshot(game.Layout.Cdn);

        // A second fixture with the same files must give the same bytes, which shows that neither
        // its folder nor the moment of building finds its way into the output.
        using (var again = Game(TwoGroups + """, { "match": "textures/fx/*", "bundle": "texture/fx" }"""))
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game.Game, "assets"), "*", SearchOption.AllDirectories))
            {
                again.Write(Path.GetRelativePath(game.Game, file), File.ReadAllBytes(file));
            }

            again.Build();
            Assert.Equal(firstBytes, BuiltContent.Snapshot(again.Layout.Cdn));
        }

        // Building again without a change must keep the version, or clients would be told of an
        // update that holds nothing new.
        Assert.Equal(first.ContentVersion, game.Build().ContentVersion);
        var (w, h, rgba) = PngFile.ReadRgba(File.ReadAllBytes(Art("textures/fx/ring.png")));
        // Flipping all bits of the first byte always gives another value, such as 0 to 255 or 200
        // to 55, so the picture surely differs while its size stays the same.
        rgba[0] ^= 0xFF;
        game.Write("assets/textures/fx/ring.png", PngFile.WriteRgba(w, h, rgba, alpha: true));
        var second = game.Build();
        Assert.Equal(first.ContentVersion + 1, second.ContentVersion);
        // The list must hold this one entry: the model, sound and atlas bundles were built again
        // but count as unchanged.
        Assert.Equal([("texture/fx.quorel", FileChangeKind.Changed)], second.Changes.Select(c => (c.Name, c.Kind)));
    }

    /// <summary>
    /// Writes the shader and the props texture that the models need, whatever the rules are. The
    /// caller owns the fixture and must dispose it.
    /// </summary>
    private static FixtureGame Game(string rules)
    {
        var game = new FixtureGame(Manifest.Replace("RULES", rules, StringComparison.Ordinal));
        game.Write("assets/shaders/model.shader", Shader);
        game.Write("assets/textures/props.png", File.ReadAllBytes(Art("textures/props.png")));
        return game;
    }

    /// <summary>
    /// In a string opened with two dollar signs single braces are plain JSON, and only the doubled
    /// ones insert the key.
    /// </summary>
    private static string Template(string meshKey) => $$"""
        { "format": "waystone.template", "version": 1,
          "root": { "name": "X", "components": [ { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "{{meshKey}}" } } } ] } }
        """;

    /// <summary>
    /// Refers to another asset by key from a component field, which is enough to make one
    /// template's bundle depend on the other's.
    /// </summary>
    private static string TemplateField(string key) => $$"""
        { "format": "waystone.template", "version": 1,
          "root": { "name": "X", "components": [ { "type": "Holder", "fields": { "other": { "asset": "{{key}}" } } } ] } }
        """;
}
