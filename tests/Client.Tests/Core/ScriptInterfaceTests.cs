using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Core;

/// <summary>The framework's classes as the scripts reach them through the host's bindings.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ScriptInterfaceTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public ScriptInterfaceTests()
    {
        _rig = new BridgeRig(_env);
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("return LuaConstant.atlas_icon", "60")]
    [InlineData("return Loger.Sayer.Error", "15")]
    [InlineData("return tostring(Loger.CanUploadLog('x')) .. tostring(Loger.CanUploadLog('x'))", "truefalse")]
    [InlineData("AppConfig.logenable = true; return tostring(AppConfig.logenable)", "true")]
    [InlineData("return AppConfig.appType", "0")]
    [InlineData("return SDKTools.toMD5('abc', false)", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return SDKTools.GetLoginChannel()", "-1")]
    [InlineData("return tostring(ExtendString.IsNumber(' 12.5 '))", "true")]
    [InlineData("return MobileUtility.GetPlatofrmID()", "1")]
    [InlineData("local x, y, z = LuaAssist.GetNormalized(3, 0, 4); return string.format('%.1f %.1f %.1f', x, y, z)", "0.6 0.0 0.8")]
    [InlineData("local x, y, z = LuaAssist.GetNormalized(0.000001, 0, 0); return string.format('%g %g %g', x, y, z)", "0 0 0")]
    [InlineData("local x, y, z = LuaAssist.GetTransformPos(nil); return string.format('%g %g %g', x, y, z)", "0 0 0")]
    [InlineData("local root = GameRoot.New(); return tostring(root ~= nil) .. tostring(GameRoot.UICam == nil)", "truetrue")]
    [InlineData("local ok = pcall(function() GameRoot.UICam = nil end); return tostring(ok)", "false")]
    [InlineData("BigWorld.EnterType = 2; return BigWorld.EnterType", "2")]
    public void Bindings_AnswerScripts(string script, string expected)
    {
        Assert.Equal(expected, _rig.Host.DoString<string>($"return tostring((function() {script} end)())"));
    }

    [Fact]
    public void Loger_InitFromScripts_TakesASequenceOfChannels_OncePerClient()
    {
        // The rig's start-up already initialised its client's logger; the scripts' calls reach a new client.
        using var fresh = new TestEnvironment();

        _rig.Host.DoString("Loger.Init('', false, { Loger.Sayer.DevC, Loger.Sayer.DevF })");
        _rig.Host.DoString("Loger.Init('', false, { Loger.Sayer.DevA })");

        Assert.Equal([Loger.Sayer.DevC, Loger.Sayer.DevF, Loger.Sayer.Error], Loger.user);
    }

    [Fact]
    public void LuaAssist_MovesTransformsAndTheMainCamera()
    {
        var camera = new SceneObject(_env.Context, "cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var target = new SceneObject(_env.Context, "target");
        _rig.Host.SetGlobal("target", target.Transform);

        _rig.Host.DoString("""
            LuaAssist.SetTransformPos(target, 1, 2, 3)
            LuaAssist.SetMainCameraPos(10, 0, 0, 0.25, true)
            """);
        var cameraX = _rig.Host.DoString<double>("local x = LuaAssist.GetMainCameraPos(); return x");

        Assert.Equal(new Vector3(1f, 2f, 3f), target.Transform.Position);
        Assert.Equal(2.5, cameraX, 5);
        Assert.Equal(new Vector3(10f, 0f, 0f), LuaAssist.vp);
        _rig.Host.DoString("LuaAssist.SetMainCameraPos(-1, -2, -3, 0.25, false)");
        Assert.Equal(new Vector3(-1f, -2f, -3f), camera.Transform.Position);
    }
}
