/*
 * Runs frames through an engine whose backend records its work, then checks which cameras,
 * targets, draws, blits, keywords and lights ended up in the record. A typical test builds a scene
 * with SceneBuilder, calls _engine.Step() and reads _engine.Backend.Frames, where a step adds one
 * entry, so a scene change made between two steps shows up in the second entry. Two tests leave
 * that path: the frustum test calls GeometryUtility directly, and the camera rendered by hand is
 * read from Backend.Outside. xUnit builds a new instance of the class for each test case, so the
 * engine and the cube mesh are not shared between tests.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Rendering;

public sealed class RenderPipelineTests : IDisposable
{
    /// <summary>
    /// A layer number, not a mask: Layer takes it as it stands, while a CullingMask needs its bit,
    /// 1 &lt;&lt; 5 = 32.
    /// </summary>
    private const int HudLayer = 5;

    /// <summary>
    /// Field initialisers run before the constructor body, so the context already exists when the
    /// cube is built from it.
    /// </summary>
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Shared by the renderers of a test, so whether two objects end up in one draw depends on
    /// material, property block and lights, not on the mesh.
    /// </summary>
    private readonly Mesh _cube;

    public RenderPipelineTests()
    {
        _cube = PrimitiveMeshes.Cube(_engine.Context);
    }

    private EngineContext Context => _engine.Context;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Frame_WithTwoCamerasATargetTextureAndACommandBuffer_IsRecordedPerCamera()
    {
        var target = new RenderTexture(Context, 128, 64, 24, RenderTextureFormat.ARGBHalf, name: "mirror target");
        // Depth -1 puts this camera ahead of main, so the texture has been drawn before main's
        // command buffer reads it.
        var mirror = SceneBuilder.Camera(Context, "mirror", new Vector3(0f, 0f, -10f), depth: -1f);
        mirror.TargetTexture = target;
        // Mask 1 holds layer 0 alone. The cube stays on that layer, while the hud object moves to
        // layer 5, whose bit 32 is not in the mask, so main sees both and mirror sees one.
        mirror.CullingMask = 1 << 0;
        var main = SceneBuilder.Camera(Context, "main", new Vector3(0f, 0f, -10f));
        SceneBuilder.Renderer(Context, "cube", _cube, SceneBuilder.Unlit(Context, "plain"), Vector3.Zero);
        SceneBuilder.Renderer(Context, "hud", _cube, SceneBuilder.Unlit(Context, "hud"), new Vector3(2f, 0f, 0f)).SceneObject.Layer = HudLayer;

        var post = SceneBuilder.Unlit(Context, "post");
        // An id picked by the test; it ties the get, blit and release commands in the buffer to
        // one texture.
        const int temporary = 99;
        var buffer = new CommandBuffer { Name = "Reverse Depth Buffer" };
        buffer.SetGlobalTexture("_RawDepthTexture", target);
        // Negative sizes divide the camera's size: -1 gives 1280 / 1 = 1280 and -2 gives 720 / 2 =
        // 360.
        buffer.GetTemporaryRT(temporary, -1, -2, 0, FilterMode.Bilinear, RenderTextureFormat.RHalf);
        buffer.Blit(target, temporary, post, 0);
        // With no material given, this blit uses the built-in blit shader. CameraTarget stands for
        // whatever the running camera draws into, here the screen.
        buffer.Blit(temporary, BuiltinRenderTextureType.CameraTarget);
        buffer.ReleaseTemporaryRT(temporary);
        main.AddCommandBuffer(CameraEvent.AfterForwardOpaque, buffer);

        // The calls above only queued commands; they run here, once main reaches the event the
        // buffer is attached to.
        _engine.Step();

        var frame = Assert.Single(_engine.Backend.Frames);
        Assert.Equal(["mirror", "main"], frame.Cameras.Select(c => c.Name));
        var mirrored = frame.Cameras[0];
        Assert.Equal(("mirror target", 128, 64), (mirrored.Target, mirrored.TargetWidth, mirrored.TargetHeight));
        // Binding has to come before clearing, because a clear acts on the bound target. Colour
        // and depth carry the same name since the texture was made with its own 24-bit depth.
        var bind = Assert.IsType<RecordedSetTarget>(mirrored.Operations[0]);
        Assert.Equal(("mirror target", "mirror target", new RectInt(0, 0, 128, 64)), (bind.Color, bind.Depth, bind.Viewport));
        Assert.IsType<RecordedClear>(mirrored.Operations[1]);
        Assert.Equal(["cube"], mirrored.Draws.SelectMany(d => d.Objects));
        Assert.Empty(mirrored.CommandBuffers);

        var screen = frame.Cameras[1];
        Assert.Equal(("screen", 1280, 720), (screen.Target, screen.TargetWidth, screen.TargetHeight));
        Assert.Equal(["cube", "hud"], screen.Draws.SelectMany(d => d.Objects).Order());
        var recorded = Assert.Single(screen.CommandBuffers);
        Assert.Equal(("Reverse Depth Buffer", CameraEvent.AfterForwardOpaque), (recorded.Name, recorded.Event));

        // Blit into the temporary (camera-sized: full width, half height), then into the camera's target.
        var ops = recorded.Operations;
        // A blit is recorded as a target change followed by the blit itself, so the two blits fill
        // slots 0 to 3. Setting the global and getting the temporary add no entry ahead of them,
        // or these indices would shift.
        var toTemporary = Assert.IsType<RecordedSetTarget>(ops[0]);
        Assert.Equal((1280, 360), (toTemporary.Width, toTemporary.Height));
        var first = Assert.IsType<RecordedBlit>(ops[1]);
        Assert.Equal(("mirror target", "post", BuiltInShaders.UnlitName), (first.Source, first.Material, first.Shader));
        Assert.Equal("screen", Assert.IsType<RecordedSetTarget>(ops[2]).Color);
        var second = Assert.IsType<RecordedBlit>(ops[3]);
        // The test does not know the temporary's name, so it compares the second source with the
        // first destination to prove that the blits are chained.
        Assert.Equal(toTemporary.Color, second.Source);
        Assert.Equal(BuiltInShaders.BlitName, second.Shader);

        // The camera's own target comes back after the buffer moved it, before the transparent draws.
        var after = screen.Operations.IndexOf(recorded);
        // The buffer is itself an entry among the camera's operations, so the next index is the
        // first thing done after it.
        Assert.Equal("screen", Assert.IsType<RecordedSetTarget>(screen.Operations[after + 1]).Color);

        // A global set from a buffer outlives the frame, whereas the temporary is back in the pool
        // because the buffer released it.
        Assert.Same(target, Context.ShaderGlobals.GetTexture("_RawDepthTexture"));
        Assert.Equal(0, Context.Rendering.RenderTextures.InUseCount);
        Assert.Equal(1, _engine.Backend.PresentCount);
    }

    /// <summary>
    /// The camera looks along +Z from the origin. Each rejected cube is meant to fail one check:
    /// four lie outside the frustum (150 is past the far plane at 100, for instance), while "hud
    /// layer" and "disabled" stand straight ahead and are dropped by the mask and by Enabled.
    /// </summary>
    [Fact]
    public void Culling_DrawsOnlyWhatTheFrustumAndTheCullingMaskLetThrough()
    {
        var camera = SceneBuilder.Camera(Context, "camera", Vector3.Zero);
        camera.FarClipPlane = 100f;
        camera.CullingMask = ~(1 << HudLayer);
        var material = SceneBuilder.Unlit(Context, "m");
        SceneBuilder.Renderer(Context, "ahead", _cube, material, new Vector3(0f, 0f, 10f));
        SceneBuilder.Renderer(Context, "edge", _cube, material, new Vector3(5.9f, 0f, 10f));
        SceneBuilder.Renderer(Context, "behind", _cube, material, new Vector3(0f, 0f, -10f));
        SceneBuilder.Renderer(Context, "beyond far", _cube, material, new Vector3(0f, 0f, 150f));
        SceneBuilder.Renderer(Context, "left of view", _cube, material, new Vector3(-30f, 0f, 10f));
        SceneBuilder.Renderer(Context, "above view", _cube, material, new Vector3(0f, 30f, 10f));
        SceneBuilder.Renderer(Context, "hud layer", _cube, material, new Vector3(0f, 0f, 10f)).SceneObject.Layer = HudLayer;
        var hidden = SceneBuilder.Renderer(Context, "disabled", _cube, material, new Vector3(0f, 0f, 12f));
        hidden.Enabled = false;

        _engine.Step();

        // The two visible cubes share mesh and material and may sit in one draw, so the names are
        // flattened and sorted before comparing.
        var drawn = Assert.Single(_engine.Backend.Frames).Cameras[0].Draws.SelectMany(d => d.Objects).Order();
        Assert.Equal(["ahead", "edge"], drawn);
        // Eight renderers exist and six are rejected; the counter must agree with the draws.
        Assert.Equal(2, Context.Rendering.Stats.VisibleRenderers);
        Assert.False(hidden.IsVisible);
    }

    /// <summary>
    /// A box that straddles a plane counts as inside. Near plane 0.3: 0.5 ± 0.3 spans 0.2 to 0.8
    /// and crosses it, while 0.1 ± 0.1 ends at 0.2, short of it. Far plane 100: 99.5 ± 1 begins at
    /// 98.5 and crosses, while 102 ± 1 begins at 101, beyond it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(0f, 0f, 0.5f, 0.3f, true)]
    [InlineData(0f, 0f, 0.1f, 0.1f, false)]
    [InlineData(0f, 0f, 99.5f, 1f, true)]
    [InlineData(0f, 0f, 102f, 1f, false)]
    [InlineData(-20f, 0f, 10f, 1f, false)]
    [InlineData(-7.5f, 0f, 10f, 2f, true)]
    [InlineData(0f, -20f, 10f, 1f, false)]
    [InlineData(0f, 6.5f, 10f, 1f, true)]
    public void FrustumPlanes_TellBoxesInsideFromOutside(float x, float y, float z, float halfSize, bool inside)
    {
        // 90 degrees vertically, square: at depth 10 the view spans -10..10 on both axes.
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, 1f, 0.3f, 100f);
        // The matrix is a projection without a view, so the planes are in camera space and the box
        // positions are relative to a viewer at the origin looking along +Z.
        var planes = GeometryUtility.CalculateFrustumPlanes(projection);
        // Bounds takes the full size, hence the doubling: a halfSize of 0.3 makes a box 0.6 wide.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(halfSize * 2f));

        Assert.Equal(inside, GeometryUtility.TestPlanesAABB(planes, box));
    }

    /// <summary>
    /// Batches are ordered by their nearest member: grass at 3, the tinted stone at 4, then the
    /// shared stone batch, which is placed by its cube at 5 and carries those at 10 and 20 along.
    /// The small sideways offsets do not change this order.
    /// </summary>
    [Fact]
    public void Opaque_SharesInstancedBatchesAndDrawsThemNearestFirst()
    {
        SceneBuilder.Camera(Context, "camera", Vector3.Zero);
        var stone = SceneBuilder.Lit(Context, "stone");
        var grass = SceneBuilder.Lit(Context, "grass");
        SceneBuilder.Renderer(Context, "stone 10", _cube, stone, new Vector3(0f, 0f, 10f));
        SceneBuilder.Renderer(Context, "stone 5", _cube, stone, new Vector3(1f, 0f, 5f));
        SceneBuilder.Renderer(Context, "stone 20", _cube, stone, new Vector3(-1f, 0f, 20f));
        SceneBuilder.Renderer(Context, "grass 3", _cube, grass, new Vector3(0f, 1f, 3f));
        var tinted = SceneBuilder.Renderer(Context, "stone tinted 4", _cube, stone, new Vector3(0f, -1f, 4f));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // Same mesh and material as the other stones, but its own property values keep it out of
        // their batch.
        tinted.SetPropertyBlock(block);

        _engine.Step();

        var draws = Assert.Single(_engine.Backend.Frames).Cameras[0].Draws.ToList();
        Assert.Equal(["grass 3", "stone tinted 4", "stone 5", "stone 10", "stone 20"], draws.SelectMany(d => d.Objects));
        Assert.Equal([1, 1, 3], draws.Select(d => d.InstanceCount));
        // A batch of one is instanced too, so the keyword is present whatever the count.
        Assert.All(draws, d => Assert.True(d.Instanced));
        Assert.All(draws, d => Assert.Contains(ShaderPrelude.InstancingKeyword, d.Keywords));

        // Without instancing the same draws still share one state, drawn one by one.
        stone.EnableInstancing = false;
        _engine.Step();
        // The grass and tinted draws hold one object apiece, so a count of three picks out the
        // untinted stones.
        var plain = _engine.Backend.Frames[1].Cameras[0].Draws.Single(d => d.Objects.Count == 3);
        Assert.False(plain.Instanced);
        Assert.DoesNotContain(ShaderPrelude.InstancingKeyword, plain.Keywords);
    }

    /// <summary>
    /// Queue decides first, then sorting order, then distance from far to near. The wall at 50
    /// leads through its opaque queue; glass at 30 precedes glass at 3, both with the lower sorting
    /// order; glass at 10 follows them because its order is 1; the overlay comes last although it
    /// is nearest.
    /// </summary>
    [Fact]
    public void Transparent_DrawsAfterOpaqueBackToFrontWithSortingOrderFirst()
    {
        SceneBuilder.Camera(Context, "camera", Vector3.Zero);
        var glass = SceneBuilder.Transparent(Context, "glass");
        var overlay = SceneBuilder.Transparent(Context, "overlay");
        overlay.RenderQueue = RenderQueue.Overlay;
        SceneBuilder.Renderer(Context, "overlay near", _cube, overlay, new Vector3(0f, 0f, 2f));
        SceneBuilder.Renderer(Context, "glass near", _cube, glass, new Vector3(0f, 0f, 3f));
        SceneBuilder.Renderer(Context, "glass far", _cube, glass, new Vector3(0f, 0f, 30f));
        SceneBuilder.Renderer(Context, "glass mid sorted", _cube, glass, new Vector3(0f, 0f, 10f)).SortingOrder = 1;
        SceneBuilder.Renderer(Context, "opaque far", _cube, SceneBuilder.Unlit(Context, "wall"), new Vector3(0f, 0f, 50f));

        _engine.Step();

        var draws = Assert.Single(_engine.Backend.Frames).Cameras[0].Draws.ToList();
        Assert.Equal(["opaque far", "glass far", "glass near", "glass mid sorted", "overlay near"], draws.SelectMany(d => d.Objects));
        // The wall alone makes up draw 0, so index 1 is a glass draw.
        var blended = draws[1].State;
        Assert.True(blended.BlendEnabled);
        Assert.False(blended.ZWrite);
        Assert.Equal(RenderQueue.Overlay, draws[^1].Queue);
    }

    /// <summary>
    /// The variant gets the union of material, global and fog keywords, cut down to those the
    /// shader declares and listed in declaration order.
    /// </summary>
    [Fact]
    public void Keywords_OfTheMaterialTheGlobalsAndTheFogSelectTheVariant()
    {
        SceneBuilder.Camera(Context, "camera", Vector3.Zero);
        var shader = Context.Rendering.Shaders.Load("""
            #shader Test/Keywords
            #keywords RED GREEN
            #keywords FOG_LINEAR FOG_EXP FOG_EXP2
            #pass P
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            out vec4 c;
            void main() { c = vec4(1.0); }
            """);
        var material = new Material(Context, shader, "keyed");
        material.EnableKeyword("GREEN");
        // A keyword the shader does not declare is accepted here and simply left out of the
        // variant.
        material.EnableKeyword("NOT_DECLARED");
        // RED shares a #keywords line with the material's GREEN, yet both are active in the first
        // frame: names on one line do not exclude one another.
        Context.ShaderGlobals.EnableKeyword("RED");
        SceneBuilder.Renderer(Context, "thing", _cube, material, new Vector3(0f, 0f, 5f));

        _engine.Step();
        Context.RenderSettings.Fog = true;
        // The engine derives the keyword from the settings: ExponentialSquared selects FOG_EXP2
        // without the test enabling it.
        Context.RenderSettings.FogMode = FogMode.ExponentialSquared;
        Context.ShaderGlobals.DisableKeyword("RED");
        _engine.Step();

        var frames = _engine.Backend.Frames;
        Assert.Equal(["RED", "GREEN"], frames[0].Cameras[0].Draws.Single().Keywords);
        Assert.Equal(["GREEN", "FOG_EXP2"], frames[1].Cameras[0].Draws.Single().Keywords);
    }

    /// <summary>
    /// An object's main light is a directional one whose mask has the bit of the object's layer;
    /// the point light counts as additional.
    /// </summary>
    [Fact]
    public void Lights_ReachOnlyTheLayersOfTheirCullingMask()
    {
        const int characters = 8;
        SceneBuilder.Camera(Context, "camera", Vector3.Zero);
        var sun = AddLight("sun", LightType.Directional, 1f, ~(1 << characters));
        var characterLight = AddLight("Directionlight", LightType.Directional, 0.8f, 1 << characters);
        // -1 has every bit set, so the torch reaches ground and hero alike.
        AddLight("torch", LightType.Point, 2f, -1);
        var material = SceneBuilder.Lit(Context, "lit");
        SceneBuilder.Renderer(Context, "ground", _cube, material, new Vector3(0f, 0f, 5f));
        // Ground and hero share mesh and material, but their lights differ, which keeps them in
        // separate draws. The lookups by first object name rely on that split.
        SceneBuilder.Renderer(Context, "hero", _cube, material, new Vector3(0f, 0f, 6f)).SceneObject.Layer = characters;

        _engine.Step();
        sun.CullingMask = 0;
        _engine.Step();

        var first = _engine.Backend.Frames[0].Cameras[0].Draws.ToDictionary(d => d.Objects[0]);
        Assert.Equal(("sun", 1), (first["ground"].MainLight, first["ground"].AdditionalLights));
        Assert.Equal(("Directionlight", 1), (first["hero"].MainLight, first["hero"].AdditionalLights));
        Assert.NotNull(characterLight);

        // A mask of 0 switches the sun off without disabling it: the torch is all the ground gets.
        var second = _engine.Backend.Frames[1].Cameras[0].Draws.ToDictionary(d => d.Objects[0]);
        // The torch is not promoted to main light when the sun drops out; it still counts as the
        // one additional light.
        Assert.Equal((string.Empty, 1), (second["ground"].MainLight, second["ground"].AdditionalLights));
    }

    [Fact]
    public void ReplacementShader_DrawsEachObjectWithThePassesOfItsRenderType()
    {
        var camera = SceneBuilder.Camera(Context, "shadow camera", Vector3.Zero);
        var replacement = Context.Rendering.Shaders.Load("""
            #shader Test/Depth
            #pass OpaqueDepth
            #tags RenderType=Opaque
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            void main() { }
            #pass CutoutDepth
            #tags RenderType=TransparentCutout
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            void main() { }
            """);
        var cutout = Context.Rendering.Shaders.Load("""
            #shader Test/Leaves
            #tags RenderType=TransparentCutout
            #pass P
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            out vec4 c;
            void main() { c = vec4(1.0); }
            """);
        SceneBuilder.Renderer(Context, "rock", _cube, SceneBuilder.Lit(Context, "rock"), new Vector3(0f, 0f, 5f));
        SceneBuilder.Renderer(Context, "leaves", _cube, new Material(Context, cutout, "leaves"), new Vector3(1f, 0f, 5f));
        SceneBuilder.Renderer(Context, "glass", _cube, SceneBuilder.Transparent(Context, "glass"), new Vector3(-1f, 0f, 5f));
        var untagged = Context.Rendering.Shaders.Load("""
            #shader Test/Untagged
            #pass P
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            out vec4 c;
            void main() { c = vec4(1.0); }
            """);
        SceneBuilder.Renderer(Context, "untagged", _cube, new Material(Context, untagged, "untagged"), new Vector3(0f, 1f, 5f));
        // The tag is the matching key: an object is drawn with the replacement pass whose
        // RenderType equals that of the object's own shader.
        camera.SetReplacementShader(replacement, Shader.RenderTypeTag);

        _engine.Step();

        var draws = Assert.Single(_engine.Backend.Frames).Cameras[0].Draws.ToDictionary(d => d.Objects[0]);
        Assert.Equal("OpaqueDepth", draws["rock"].Pass);
        Assert.Equal("CutoutDepth", draws["leaves"].Pass);
        // Without a tag there is nothing to match, so the object is skipped rather than drawn with
        // the first pass.
        Assert.False(draws.ContainsKey("untagged"));

        // The unlit shader tags itself Opaque whatever its blending: it is drawn into the depth as well.
        Assert.Equal("OpaqueDepth", draws["glass"].Pass);
        Assert.All(draws.Values, d => Assert.Equal("Test/Depth", d.Shader));
        // The shader is swapped but the object's own material stays in the record.
        Assert.Equal("rock", draws["rock"].Material);
    }

    [Fact]
    public void CameraCallbacks_RunAroundTheCameraAndTheirBlitsLandInIt()
    {
        var camera = SceneBuilder.Camera(Context, "main", Vector3.Zero);
        var source = new RenderTexture(Context, 64, 64, 0, name: "colour");
        camera.TargetTexture = source;
        // The hook sits on the camera's own object and blits from the camera's own target, so it
        // reads the picture just drawn.
        var hook = camera.SceneObject.AddComponent<PostBlit>();
        hook.Source = source;

        _engine.Step();

        Assert.Equal(["pre-cull main", "pre-render main", "post-render main"], hook.Calls);
        var recorded = Assert.Single(_engine.Backend.Frames).Cameras[0];
        // The hook's blit runs last, so the tail of the record is a switch to the screen followed
        // by the blit.
        var blit = Assert.IsType<RecordedBlit>(recorded.Operations[^1]);
        Assert.Equal("colour", blit.Source);
        Assert.Equal("screen", Assert.IsType<RecordedSetTarget>(recorded.Operations[^2]).Color);
        Assert.Null(Context.Rendering.CurrentCamera);
    }

    [Fact]
    public void CameraRender_ByHandOutsideTheFrame_DrawsIntoItsTarget()
    {
        var camera = SceneBuilder.Camera(Context, "capture", Vector3.Zero);
        // Disabled, the camera is rendered by the explicit call alone; with no step taken, the
        // result lands in Outside and not in Frames.
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(Context, 32, 16, 24, name: "capture target");
        SceneBuilder.Renderer(Context, "thing", _cube, SceneBuilder.Unlit(Context, "m"), new Vector3(0f, 0f, 5f));

        camera.Render();

        var recorded = Assert.Single(_engine.Backend.Outside.Cameras);
        Assert.Equal(("capture target", 32, 16), (recorded.Target, recorded.TargetWidth, recorded.TargetHeight));
        Assert.Equal(["thing"], recorded.Draws.SelectMany(d => d.Objects));
    }

    /// <summary>
    /// The mask has one bit per layer. The light stays where a new object is placed, since no
    /// position is set.
    /// </summary>
    private Light AddLight(string name, LightType type, float intensity, int mask)
    {
        var light = new SceneObject(Context, name).AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        light.CullingMask = mask;
        return light;
    }

    private sealed class PostBlit : Behaviour, ICameraRenderCallback
    {
        public List<string> Calls { get; } = new();

        public RenderTexture? Source { get; set; }

        /// <summary>
        /// The camera name comes from CurrentCamera, so these strings also prove that it is set
        /// while the callbacks run.
        /// </summary>
        void ICameraRenderCallback.OnPreCull() => Calls.Add($"pre-cull {Context.Rendering.CurrentCamera?.Name}");

        void ICameraRenderCallback.OnPreRender() => Calls.Add($"pre-render {Context.Rendering.CurrentCamera?.Name}");

        void ICameraRenderCallback.OnPostRender()
        {
            Calls.Add($"post-render {Context.Rendering.CurrentCamera?.Name}");
            // A null destination means the screen, even though the camera itself draws into a
            // texture.
            Context.Rendering.Blit(Source, null);
        }
    }
}
