using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Frame_RendersEnabledCamerasByDepth()
    {
        var ui = AddCamera("ui", depth: 10, CameraClearFlags.Depth);
        AddCamera("world", depth: -1, CameraClearFlags.SolidColor);
        AddCamera("off", depth: 0, CameraClearFlags.SolidColor).Enabled = false;
        ui.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        _engine.Step();

        var frame = Assert.Single(_engine.Backend.Frames);
        Assert.Equal(new[] { "world", "ui" }, frame.Cameras.Select(c => c.Name));
        Assert.Equal(new Rect(640, 0, 640, 720), frame.Cameras[1].PixelRect);
        Assert.Equal(1, _engine.Backend.PresentCount);
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMain()
    {
        var plain = AddCamera("plain", 0, CameraClearFlags.SolidColor);
        Assert.Null(_engine.Context.Cameras.Main);
        var main = AddCamera("main", 0, CameraClearFlags.SolidColor);
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, _engine.Context.Cameras.Main);
        main.SceneObject.SetActive(false);
        Assert.Null(_engine.Context.Cameras.Main);
        Assert.NotNull(plain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenPoint_AndScreenPointToRay_AreInverse(bool orthographic)
    {
        var camera = AddCamera("cam", 0, CameraClearFlags.SolidColor);
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(0, 0, -10);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Approx.Equal(new Vector3(640, 360, 10), centre, 1e-2f);

        var world = new Vector3(2, 1, 5);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.X > 640 && screen.Y > 360);
        Approx.Equal(world, camera.ScreenToWorldPoint(screen), 1e-2f);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Approx.Equal(world, ray.GetPoint(along), 1e-2f);
    }

    [Fact]
    public void OrthographicSize_IsHalfTheViewHeight()
    {
        var camera = AddCamera("cam", 0, CameraClearFlags.SolidColor);
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        var top = camera.WorldToScreenPoint(new Vector3(0, 5, 1));
        Assert.Equal(720f, top.Y, 2);
    }

    private Camera AddCamera(string name, float depth, CameraClearFlags flags)
    {
        var camera = _engine.Create(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = flags;
        return camera;
    }
}
