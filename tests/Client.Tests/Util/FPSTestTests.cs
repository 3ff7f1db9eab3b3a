/*
 * Tests the frame rate overlay by stepping a simulated engine clock. Adding the component to a
 * scene object creates a label elsewhere in the scene, which the tests find by path and compare
 * with the component's own values.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Util;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;

namespace Waystone.Client.Tests.Util;

public sealed class FPSTestTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(60, "FPS: 60", 0f, 1f, 0f)]
    [InlineData(45, "FPS: 45", 1f, 0.92156863f, 0.015686275f)]
    [InlineData(20, "FPS: 20", 1f, 0f, 0f)]
    public void Overlay_ShowsTheHalfSecondAverage_InItsColour(int fps, string label, float r, float g, float b)
    {
        var overlay = new SceneObject(_env.Context, "fps").AddComponent<FPSTest>();

        // Steps one second in all, for example 45 frames of 1/45 s, enough to complete a
        // half-second average.
        for (var frame = 0; frame < fps; frame++)
        {
            _env.Step(1.0 / fps);
        }

        var text = _env.Context.Scenes.FindObject("FPSOverlay/Label")!.GetComponent<Text>()!;
        Assert.Equal(label, text.Text);
        Assert.Equal(new Color(r, g, b), text.Color);
        Assert.Equal(label, overlay.Label);
    }

    [Fact]
    public void Overlay_FramesWithoutTime_AddNoInfinity()
    {
        var overlay = new SceneObject(_env.Context, "fps").AddComponent<FPSTest>();
        // With time scaled to zero, a rate divided by scaled frame time would become infinite and
        // spoil later averages.
        _env.Context.Time.TimeScale = 0f;

        for (var frame = 0; frame < 40; frame++)
        {
            _env.Step(1.0 / 60);
        }

        _env.Context.Time.TimeScale = 1f;
        // 40 frames at 1/60 s last about 0.67 s, longer than one averaging window.
        for (var frame = 0; frame < 40; frame++)
        {
            _env.Step(1.0 / 60);
        }

        Assert.True(float.IsFinite(overlay.lastFPS));
        Assert.Equal(60f, overlay.lastFPS, 0);
    }
}
