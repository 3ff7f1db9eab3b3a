/*
 * Drives the capture component and the model bridge from Lua, the way game scripts use them. Each
 * test sets up scene objects in C#, hands values to the script host as globals, runs a chunk and
 * then steps the engine. Work that a script starts is finished by the frame that follows, so
 * results are checked after the step and read back through the host or from the component.
 */
using Waystone.Client.Render;
using Waystone.Client.Render.Capture;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Assets;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Render;

/// <summary>The capture component and the model bridge as the scripts reach them.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RenderScriptingTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public RenderScriptingTests()
    {
        _rig = new BridgeRig(_env);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_CaptureAfterTheFrame_AndSaveWhatTheyGet()
    {
        _env.Context.RenderBackend = new PaintingRenderBackend();
        // The script fetches M_ScreenCapture.Instance, so the component has to exist before the
        // chunk runs.
        new SceneObject(_env.Context, "capture").AddComponent<M_ScreenCapture>();
        var folder = Path.Combine(_env.PersistentData, "album");
        _rig.Host.SetGlobal("folder", folder);
        _rig.Host.DoString("""
            saved = nil
            local capture = M_ScreenCapture.Instance
            orientation = capture:GetScreenOrientation()
            capture:TakeScreenshotWithRect(32, 16, function(texture)
                saved = capture:SaveToLocal(texture, folder, "shot.png", 8, 4)
            end)
            """);
        // The request alone must not call back: the picture does not exist until a frame has been
        // drawn.
        Assert.Equal("nil", _rig.Host.DoString<string>("return tostring(saved)"));

        _env.Step();
        Assert.Equal("true", _rig.Host.DoString<string>("return tostring(saved)"));
        // One save writes two files, the picture and a second one with the prefix "s_". Ordinal
        // order puts the underscore before the letter h, hence this sequence.
        Assert.Equal(["s_shot.png", "shot.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The main file keeps the requested capture width of 32; the 8 and 4 passed to SaveToLocal
        // do not shrink it.
        Assert.Equal(32, Texture2D.LoadPng(_env.Context, Path.Combine(folder, "shot.png")).Width);
        // The script sees the enum as a plain number, so the expected value goes through int to
        // double.
        Assert.Equal((double)(int)_env.Context.Screen.Orientation, _rig.Host.DoString<double>("return orientation"));
    }

    [Fact]
    public void Scripts_PlayTheRimAndSetValuesOnAModel()
    {
        var shader = _env.Context.Rendering.Shaders.Load("""
            #shader Test/Rim
            #property _AllPower float 1
            #property _RimPower float 1
            #property _RimColor color 1 1 1 1
            #keywords _ _PowerMode
            #pass P
            #vertex
            void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
            #fragment
            out vec4 c;
            void main() { c = vec4(1.0); }
            """);
        var obj = new SceneObject(_env.Context, "hero");
        var body = obj.CreateChild("body").AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = PrimitiveMeshes.Cube(_env.Context);
        body.SharedMaterial = new Material(_env.Context, shader, "hero");
        var model = obj.AddComponent<FbxBridgingClass>();
        // The bridge acts on the renderers in this list, so it is filled before the script plays
        // anything.
        model.smrs = [body];
        _rig.Host.SetGlobal("model", model);

        _rig.Host.DoString("""
            FbxBridgingClass.MainPlayer = model
            model.loadtype = 1
            model:PlayRim(Color.New(1, 0, 0, 1), 2, 0.6, 10)
            model:SetMaterialFloat("_RimPower", 4, 1)
            """);
        _env.Step(0.3);

        Assert.Same(model, FbxBridgingClass.MainPlayer);
        Assert.Equal(1, model.loadtype);
        // The 4 set by the script after PlayRim is still there once a frame of the flash has run,
        // so the running effect does not overwrite it.
        Assert.Equal(4f, body.PropertyBlock!.GetFloat(FbxBridgingClass.RimPowerProperty));
        // 0.3 s is half of the 0.6 passed to PlayRim, and the power has reached half of the 10.
        Assert.Equal(5f, body.PropertyBlock.GetFloat(FbxBridgingClass.AllPowerProperty), 1e-3f);
        // The hero has no Animator, and the call answers 0 instead of failing.
        Assert.Equal(0.0, _rig.Host.DoString<double>("return model:GetNormalizedTime()"));
    }
}
