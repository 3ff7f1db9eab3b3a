/*
 * Runs Lua snippets against the camera classes to check that scripts can reach them and get the
 * same behaviour as C# callers. The constructor builds a tagged main camera and a shake component,
 * then hands the camera to Lua as a global, which both snippets use. Results come back through the
 * rig's recorded lines or as a returned string.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.World;

/// <summary>The shake, the follow helpers and the coordinate conversions as the game scripts reach them.</summary>
public sealed class WorldCameraScriptTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly Camera _camera;

    public WorldCameraScriptTests()
    {
        _rig = new BridgeRig(_env);
        _camera = new SceneObject(_env.Context, "camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 5f, -10f);
        _camera.Transform.Rotation = Engine.Mathematics.QuaternionMath.Euler(30f, 0f, 0f);
        new SceneObject(_env.Context, "shake").AddComponent<CameraShake>();
        _rig.Host.SetGlobal("camera", _camera);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_ShakeWithCallbackAndEvents_AndReadTheFlags()
    {
        _rig.Host.DoString("""
            local shake = CameraShake.instance
            shake._lstCameras:Add(camera)
            shake._fSpeed = 60
            shake.cameraShakeStarted:AddListener(function() rec("started") end)
            shake.allCameraShakesCompleted:AddListener(function() rec("completed") end)
            CameraShake.Shake(1, Vector3.New(0.2, 0.2, 0), Vector3.New(0, 0, 0), 1, 60, 0.5, false, function() rec("done %s", tostring(shake.isShaking)) end)
            rec("shaking %s %s", tostring(shake.isShaking), tostring(shake:IsCancelling()))
            """);
        // Steps until the shake releases its override of the camera matrix; the limit of 60 steps
        // keeps a shake that does not end from looping forever.
        for (var i = 0; i < 60 && _camera.HasWorldToCameraOverride; i++)
        {
            _env.Step();
        }

        // The order matters: the completed event comes before the callback, and the shaking flag
        // is already down when the callback reads it.
        Assert.Equal(["started", "shaking true false", "completed", "done false"], _rig.Recorded);
    }

    [Fact]
    public void Scripts_FollowAPointAndConvertCoordinates()
    {
        // 500 x 500 pixels make 10 x 10 cells, hence the 100 bytes. Cell (4, 6) covers x from -1
        // to 0 and z from -2 to -1, so (-0.9, -1.1) lies just inside its corner. The cell found
        // through the screen must be the same one.
        var text = _rig.Host.DoString<string>("""
            local convert = CoordConvert.New()
            local grid = MapGrid.New(500, 500, string.rep(string.char(0), 100), nil)
            Map.Instance:SetMap(grid)
            local cell = grid:GetItem(4, 6)
            local screen = convert:CellToScreenPoint(cell, camera)
            local found = convert:ScreenPointToCell(Vector2.New(screen.x, screen.y), camera)
            local under = convert:WorldToCell(Vector3.New(-0.9, 0, -1.1))
            return found.x .. found.y .. " " .. under.x .. under.y
            """);

        Assert.Equal("46 46", text);
    }
}
