/*
 * Tests FbxBridgingClass, which applies rim flashes, dissolves, keywords, meshes, layers and
 * sorting to a model's renderers. The constructor builds a model with two skinned parts, two mesh
 * parts and a particle renderer, and the tests call one operation and then step _env where it runs
 * over time. Numbers and colours go to each renderer's property block, while keywords go to
 * material copies owned by the renderer, so the materials _shared and _plain must stay unchanged.
 * Group masks select the renderers: 1 for skinned, 2 for mesh and 4 for particles.
 */
using Waystone.Client.Render;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Render;

public sealed class FbxBridgingClassTests : IDisposable
{
    private const float Tolerance = 1e-4f;

    private readonly TestEnvironment _env = new();
    private readonly Material _shared;
    private readonly Material _plain;
    private readonly FbxBridgingClass _model;
    private readonly SkinnedMeshRenderer _body;
    private readonly SkinnedMeshRenderer _cloak;
    private readonly MeshRenderer _weapon;
    private readonly MeshRenderer _badge;
    private readonly ParticleSystemRenderer _sparks;

    public FbxBridgingClassTests()
    {
        // Declares the properties and keywords the effects use. The badge gets an unlit material
        // without these properties, to show that such a renderer is skipped.
        var shader = _env.Context.Rendering.Shaders.Load("""
            #shader Test/Character
            #property _Color color 1 1 1 1
            #property _RimColor color 1 1 1 1
            #property _RimPower float 3
            #property _AllPower float 1
            #property _Threshold float 0
            #property _DissolveColor color 1 1 1 1
            #property _NoiseTex texture gray
            #property _RampTex texture white
            #keywords _ _PowerMode
            #keywords _ _DissolveMode
            #keywords _ _geryMode
            #pass P
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            out vec4 c;
            void main() { c = vec4(1.0); }
            """);
        _shared = new Material(_env.Context, shader, "character");
        _plain = new Material(_env.Context, BuiltInShaders.UnlitName, "plain");

        var root = new SceneObject(_env.Context, "model");
        // Kept inactive until the renderer lists are filled, so the component is not enabled with
        // empty lists.
        root.SetActive(false);
        _body = Part<SkinnedMeshRenderer>(root, "body", _shared);
        _cloak = Part<SkinnedMeshRenderer>(root, "cloak", _shared);
        _weapon = Part<MeshRenderer>(root, "weapon", _shared);
        _badge = Part<MeshRenderer>(root, "badge", _plain);
        var sparksObject = root.CreateChild("sparks");
        sparksObject.AddComponent<ParticleSystem>();
        // Uses the renderer that comes with the particle system if there is one and adds one
        // otherwise, so the object does not end up with two.
        _sparks = sparksObject.GetComponent<ParticleSystemRenderer>() ?? sparksObject.AddComponent<ParticleSystemRenderer>();
        _sparks.SharedMaterial = _shared;

        _model = root.AddComponent<FbxBridgingClass>();
        _model.smrs = [_body, _cloak];
        _model.mrs = [_weapon, _badge];
        _model.psRenderers = [_sparks];
        root.SetActive(true);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void PlayRim_FadesThePowerOfEveryRenderersBlock_AndTheSharedMaterialNeverChanges()
    {
        var version = _shared.Version;
        // The last two arguments are the fade time in seconds and the starting power.
        _model.PlayRim(new Color(1f, 0.2f, 0.1f, 1f), 2.5f, 0.6f, 10);
        Assert.True(_body.Material!.IsKeywordEnabled(FbxBridgingClass.PowerKeyword));

        var powers = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _env.Step(0.15);
            powers.Add(_cloak.PropertyBlock!.GetFloat(FbxBridgingClass.AllPowerProperty));
            foreach (var renderer in new Renderer[] { _body, _weapon, _sparks })
            {
                // All renderers must show the power read from the cloak in the same frame, so the
                // parts of a model fade together.
                Assert.Equal(powers[^1], renderer.PropertyBlock!.GetFloat(FbxBridgingClass.AllPowerProperty));
                Assert.Equal(2.5f, renderer.PropertyBlock.GetFloat(FbxBridgingClass.RimPowerProperty));
                Assert.Equal(new Color(1f, 0.2f, 0.1f, 1f), renderer.PropertyBlock.GetColor(FbxBridgingClass.RimColorProperty));
            }
        }

        // Linear from 10 toward 0 over 0.6 s, never below it; then the flash is over.
        Assert.Equal([7.5f, 5f, 2.5f, 0f, 0f], powers.Select(p => MathF.Round(p, 3)));
        Assert.False(_model.startRim);
        Assert.False(_body.Material!.IsKeywordEnabled(FbxBridgingClass.PowerKeyword));

        // A material without those properties is left alone, and the shared one is as it was.
        Assert.False(_badge.HasPropertyBlock);
        Assert.Equal(version, _shared.Version);
        Assert.Empty(_shared.EnabledKeywords);
        // The keyword had to be switched on a copy, so the body no longer uses the shared
        // material.
        Assert.NotSame(_shared, _body.SharedMaterial);
    }

    /// <summary>Group mask; which of body, cloak, weapon, sparks get the float (the badge's material never has it).</summary>
    [Theory]
    [InlineData(1, "body cloak")]
    [InlineData(2, "weapon")]
    [InlineData(4, "sparks")]
    [InlineData(3, "body cloak weapon")]
    [InlineData(7, "body cloak weapon sparks")]
    [InlineData(0, "")]
    public void SetMaterialFloat_WritesTheChosenGroupsBlocks_OnlyWhereTheMaterialHasTheProperty(int type, string expected)
    {
        // The mask is a sum of bits, so 3 reaches skinned and mesh parts and 0 reaches nothing.
        // Both setters get the same mask and must agree on the renderers.
        _model.SetMaterialFloat(FbxBridgingClass.ThresholdProperty, 0.4f, type);
        _model.SetMaterialColor(FbxBridgingClass.RimColorProperty, Color.Red, type);

        // No block exists before the calls, so having one shows which renderers were written.
        // Names come out in the order of Named, which the expected strings follow.
        Assert.Equal(expected, string.Join(' ', Named().Where(n => n.Renderer.HasPropertyBlock).Select(n => n.Name)));
        foreach (var (_, renderer) in Named().Where(n => n.Renderer.HasPropertyBlock))
        {
            Assert.Equal(0.4f, renderer.PropertyBlock!.GetFloat(FbxBridgingClass.ThresholdProperty));
            Assert.Equal(Color.Red, renderer.PropertyBlock.GetColor(FbxBridgingClass.RimColorProperty));
        }

        Assert.False(_badge.HasPropertyBlock);
        Assert.Equal(0f, _shared.GetFloat(FbxBridgingClass.ThresholdProperty));
    }

    [Theory]
    [InlineData(1, "body cloak")]
    [InlineData(2, "weapon badge")]
    [InlineData(4, "")]
    [InlineData(7, "body cloak weapon badge")]
    public void SetEnableKeyword_TurnsItOnTheChosenModelRenderersOwnCopies_NeverOnParticles(int type, string expected)
    {
        _model.SetEnableKeyword(FbxBridgingClass.GreyKeyword, true, type);

        // The badge is included for mask 2, unlike with floats: a keyword is set without asking
        // whether the material has the effect's properties. Mask 4 alone changes nothing.
        var on = Named().Where(n => n.Renderer.GetSharedMaterial(0)!.IsKeywordEnabled(FbxBridgingClass.GreyKeyword)).Select(n => n.Name);
        Assert.Equal(expected, string.Join(' ', on));
        Assert.Empty(_shared.EnabledKeywords);
        // The particle renderer still holds the very same material, so no copy was made for it.
        Assert.Same(_shared, _sparks.SharedMaterial);
    }

    [Fact]
    public void PlayDissolve_WaitsTheDelay_RaisesTheSkinnedThresholdPastOne_ThenTurnsTheModeOff()
    {
        // A dissolve of 2 s that starts after a delay of 0.5 s. The colour and the mesh parts'
        // power are written at once, before the delay has passed.
        _model.PlayDissolve(2f, 0.5f, new Color(1f, 0.5f, 0f, 1f));
        // The call logs a warning that names the dissolve material and still runs the effect on
        // the model's present materials.
        Assert.True(_env.Logged(LogLevel.Warning, FbxBridgingClass.DissolveMaterialName));
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), _body.PropertyBlock!.GetColor(FbxBridgingClass.DissolveColorProperty));
        Assert.Equal(10f, _weapon.PropertyBlock!.GetFloat(FbxBridgingClass.AllPowerProperty));

        var seconds = 0.0;
        var thresholds = new List<(double Time, float Value, bool On)>();
        while (seconds < 3.5)
        {
            _env.Step(0.25);
            seconds += 0.25;
            // Threshold and keyword are sampled together after each frame, so the value can be
            // judged only while the mode is on.
            thresholds.Add((seconds, _body.PropertyBlock!.GetFloat(FbxBridgingClass.ThresholdProperty), _body.GetSharedMaterial(0)!.IsKeywordEnabled(FbxBridgingClass.DissolveKeyword)));
        }

        Assert.All(thresholds.Where(t => t.Time < 0.5), t => Assert.False(t.On));
        var running = thresholds.Where(t => t.On).ToList();
        // The first running sample must be small but above zero, since the threshold starts near 0
        // and climbs over 2 s.
        Assert.InRange(running[0].Value, 0.01f, 0.2f);
        Assert.True(running.Zip(running.Skip(1)).All(p => p.Second.Value > p.First.Value), "the threshold only rises");
        Assert.True(running[^1].Value >= 1f);
        // Delay and duration add up to 2.5 s, and the window allows one frame of 0.25 s on either
        // side.
        Assert.InRange(running[^1].Time, 2.25, 2.75);
        Assert.False(thresholds[^1].On);

        // Mesh renderers take the mode, never the threshold.
        Assert.False(_weapon.PropertyBlock!.HasProperty(FbxBridgingClass.ThresholdProperty));
    }

    [Fact]
    public void SetSkinnedMesh_WithTheTemplatesOwnMesh_LoadsNothing_ShowsTheSkinnedParts_AndCancelsTheEffects()
    {
        _model.EnableSMR(false);
        _model.PlayRim(Color.White, 1f, 0.6f, 10);
        _model.PlayDissolve(1f, 0f, Color.White);
        _env.Step(0.25);
        // Confirms that the dissolve is really running, since otherwise the cancellation below
        // would prove nothing.
        Assert.True(_body.GetSharedMaterial(0)!.IsKeywordEnabled(FbxBridgingClass.DissolveKeyword));

        _model.loadtype = FbxBridgingClass.TemplateMeshForSkinned;
        // With this loadtype the model keeps the mesh it has: no loader is stored in bodyasset,
        // and the skinned parts hidden above are shown again.
        _model.SetSkinnedMesh("character/hero", "hero", "3");
        Assert.True(_body.Enabled && _cloak.Enabled);
        Assert.False(_model.startRim);
        Assert.Null(_model.bodyasset);
        // Read right after the cancel. If the dissolve were still running, the next three frames
        // would raise it.
        var threshold = _body.PropertyBlock!.GetFloat(FbxBridgingClass.ThresholdProperty);
        _env.Frames(3, 0.25);
        Assert.Equal(threshold, _body.PropertyBlock!.GetFloat(FbxBridgingClass.ThresholdProperty));
        foreach (var keyword in new[] { FbxBridgingClass.DissolveKeyword, FbxBridgingClass.PowerKeyword, FbxBridgingClass.GreyKeyword })
        {
            Assert.False(_body.GetSharedMaterial(0)!.IsKeywordEnabled(keyword));
        }

        _model.EnableSMR(false);
        _model.loadtype = FbxBridgingClass.TemplateMeshForMesh;
        _model.SetMesh("character/hero", "hero", "3");
        // SetMesh shows the skinned parts again as well, and the weapon keeps its mesh because
        // nothing is to be loaded.
        Assert.True(_body.Enabled);
        Assert.Null(_model.bodyasset);
        Assert.NotNull(_weapon.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void SetMesh_ToLoad_ClearsTheMeshesAndHoldsALoader()
    {
        // A loadtype that asks for loading: the old meshes are cleared within the call, before any
        // frame runs, and the loader is held in bodyasset.
        _model.loadtype = 1;
        _model.SetMesh("character/hero", "hero", "3");

        Assert.NotNull(_model.bodyasset);
        Assert.Null(_body.SharedMesh);
        Assert.Null(_model.mfs[0]!.SharedMesh);
        // The filters in mfs follow the order of mrs, so index 0 belongs to the weapon.
        Assert.Same(_weapon.GetComponent<MeshFilter>(), _model.mfs[0]);
    }

    [Fact]
    public void AnimatorOperations_WithoutAnAnimator_DoNothing()
    {
        // The model has no Animator, so these calls must return quietly and the normalized time
        // reads 0.
        _model.ChangeAnimation("Run1", 0.5f);
        _model.ChangeAnimation("Stand");
        _model.ChangeAnimationSpeed(2f);
        _model.SetFloat("speed", 1f);
        _model.SetInteger("state", 2);

        Assert.Equal(0f, _model.GetNormalizedTime());
        Assert.DoesNotContain(_env.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SortingAndLayers_MoveEveryRendererOfAllGroups_AndABadLayerIsRefused()
    {
        _model.SortingOrderChange(12);
        _model.LayerChange(5);
        // 40 is refused with a warning, and the assertion below shows that layer 5 from the call
        // before is kept.
        _model.LayerChange(40);

        Assert.All(Named(), n => Assert.Equal((12, 5), (n.Renderer.SortingOrder, n.Renderer.SceneObject.Layer)));
        Assert.True(_env.Logged(LogLevel.Warning, "LayerChange: 40"));
    }

    [Fact]
    public void Deletion_DestroysOnlyTheModelsOwnMaterialCopies()
    {
        // Mask 3 gives the four skinned and mesh parts their own material copies. They are
        // collected before the deletion, because the renderers are gone afterwards.
        _model.SetEnableKeyword(FbxBridgingClass.GreyKeyword, true, 3);
        var copies = new Renderer[] { _body, _cloak, _weapon, _badge }.Select(r => r.GetSharedMaterial(0)!).ToList();

        EngineObject.DestroyImmediate(_model.SceneObject);
        _env.Step();

        Assert.All(copies, m => Assert.True(m.IsDestroyed));
        // Materials that were only assigned to the renderers belong to someone else and must
        // outlive the model.
        Assert.False(_shared.IsDestroyed);
        Assert.False(_plain.IsDestroyed);
        Assert.Empty(_model.smrs);
    }

    /// <summary>
    /// The order here fixes the order of names in the expected strings of the tests above.
    /// </summary>
    private IEnumerable<(string Name, Renderer Renderer)> Named() =>
        [("body", _body), ("cloak", _cloak), ("weapon", _weapon), ("badge", _badge), ("sparks", _sparks)];

    private T Part<T>(SceneObject root, string name, Material material)
        where T : Renderer
    {
        var obj = root.CreateChild(name);
        var mesh = PrimitiveMeshes.Cube(_env.Context);
        // A MeshRenderer draws the mesh of a MeshFilter beside it, while a skinned renderer holds
        // its mesh itself, so each kind is given its cube in a different place.
        if (typeof(T) == typeof(MeshRenderer))
        {
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        }

        var renderer = obj.AddComponent<T>();
        if (renderer is SkinnedMeshRenderer skinned)
        {
            skinned.SharedMesh = mesh;
        }

        renderer.SharedMaterial = material;
        return renderer;
    }
}
