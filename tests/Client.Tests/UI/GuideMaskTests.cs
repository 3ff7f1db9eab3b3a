/*
 * Exercises an overlay that dims the screen, leaves a hole over one button and captures a click.
 * The constructor builds two buttons, then a black image covering them with the mask on it. Tests
 * arm the mask with Init, start the closing animation with PlayEffect and let frames pass before
 * clicking or inspecting the mask. Button clicks collect in _clicks and captures in _captured,
 * which shows separately what got through and what the mask noticed. The drawing is checked by
 * counting black quads over a point.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>The tutorial overlay on an overlay canvas: clicks through its hole, swallowed elsewhere, the hole's animation and drawing.</summary>
public sealed class GuideMaskTests : IDisposable
{
    /// <summary>
    /// Centre of the 80 by 40 button placed at (600, 300): 600 + 40 and 300 + 20.
    /// </summary>
    private static readonly Vector2 TargetCentre = new(640f, 320f);
    private static readonly Vector2 OtherCentre = new(140f, 120f);

    private readonly TestEnvironment _env = new();
    private readonly UIScene _ui;
    private readonly List<string> _clicks = [];
    private readonly Button _target;
    private readonly GuideMask _mask;
    private int _captured;

    public GuideMaskTests()
    {
        _ui = new UIScene(_env);
        _target = Button("Target", 600f, 300f, 80f, 40f);
        Button("Other", 100f, 100f, 80f, 40f);
        // Created after both buttons so that it lies above them and receives the pointer first.
        var overlay = _ui.Place("Overlay", 0f, 0f, 0f, 0f);
        var rect = (RectTransform)overlay.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // OverlayQuadsAt recognises the overlay by its black, non-transparent vertices, so another
        // colour here would make it count nothing.
        overlay.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
        _mask = overlay.AddComponent<GuideMask>();
        _mask.target = _target.GetComponent<Image>();
        _env.Step();
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ClickInsideTheHole_ReachesTheTarget_AndIsCapturedOnce()
    {
        _mask.Init(() => _captured++);
        _mask.PlayEffect();
        // Longer than the closing animation, which the effect test bounds at 40 frames, so the
        // hole has its final size when clicked.
        _env.Frames(60);

        _ui.Click(TargetCentre);
        Assert.Equal(["Target"], _clicks);
        Assert.Equal(1, _captured);
        // A click through the hole does not replay the effect, so the count stays at 1; a click
        // outside raises it to 2.
        Assert.Equal(1, _mask.curCount);

        // Disarmed: the hole still lets clicks through, but nothing more is captured until Init.
        _ui.Click(TargetCentre);
        Assert.Equal(["Target", "Target"], _clicks);
        Assert.Equal(1, _captured);
    }

    [Fact]
    public void ClickOutsideTheHole_IsSwallowed_CapturedAndReplaysTheEffect()
    {
        _mask.Init(() => _captured++);
        _mask.PlayEffect();
        _env.Frames(60);

        _ui.Click(OtherCentre);
        Assert.Empty(_clicks);
        Assert.Equal(1, _captured);
        Assert.Equal(2, _mask.curCount);
        Assert.True(_mask.playing);

        // The capture was used up by the first click. The overlay goes on swallowing clicks, but
        // the callback does not run again without another Init.
        _ui.Click(OtherCentre);
        Assert.Empty(_clicks);
        Assert.Equal(1, _captured);
    }

    [Fact]
    public void HoleOfNoSize_LetsNothingThrough_AndEveryClickCountsAsOutside()
    {
        ((RectTransform)_target.Transform).SizeDelta = Vector2.Zero;
        _mask.Init(() => _captured++);
        _mask.PlayEffect();
        _env.Frames(60);

        Assert.Equal(0f, _mask.diameter);
        _ui.Click(new Vector2(600f, 300f));
        Assert.Empty(_clicks);
        Assert.Equal(1, _captured);
        Assert.Equal(2, _mask.curCount);
        // With no hole the overlay must also be drawn over the target's position, not just block
        // clicks there.
        Assert.Equal(1, OverlayQuadsAt(new Vector2(600f, 300f)));
    }

    [Fact]
    public void Effect_ClosesAndFadesInAboutHalfASecond_ThenFadesOut_AndIgnoresReplaysWhileFading()
    {
        _mask.Init(null);
        _mask.PlayEffect();
        // Half the diagonal of a 1280 by 720 screen is about 734, so the hole starts out larger
        // than that and then shrinks.
        Assert.True(_mask.origin > new Vector2(640f, 360f).Length());
        Assert.Equal(_mask.origin, _mask.slider);

        var frames = 0;
        // The cap turns an effect that does not finish into a failed assertion instead of an
        // endless loop.
        while (_mask.playing && frames < 600)
        {
            _env.Step();
            frames++;
        }

        Assert.InRange(frames, 20, 40);
        Assert.True(_mask.exiting);
        // The hole closed on the target with the opacity: all but about 1 % of the way from the screen's size.
        Assert.InRange(_mask.slider - _mask.diameter, 0f, 0.02f * (_mask.origin - _mask.diameter));
        // Despite its name, the value is the distance from the target's centre to its corner:
        // about 44.72 for an 80 by 40 button.
        Assert.Equal(MathF.Sqrt((40f * 40f) + (20f * 20f)), _mask.diameter, 3);
        Assert.Equal(_mask.alpha, _mask.material!.GetFloat(GuideMask.AlphaProperty));
        // Canvas space: from the canvas's centre.
        Assert.Equal(new Vector4(0f, -40f, 0f, 0f), _mask.material.GetVector(GuideMask.CenterProperty));

        // Asked for during the fade-out, the replay must be ignored, so the count stays at 1.
        _mask.PlayEffect();
        Assert.Equal(1, _mask.curCount);
        while (_mask.exiting && frames < 600)
        {
            _env.Step();
            frames++;
        }

        Assert.True(_mask.alpha < GuideMask.FadedOut);
    }

    [Fact]
    public void Overlay_IsDrawnAroundTheHole_NotOverIt()
    {
        _mask.Init(null);
        _mask.PlayEffect();
        var frames = 0;
        while (_mask.playing && frames++ < 600)
        {
            _env.Step();
        }

        // The hole reaches about 44.7 from the centre. An offset of 40 is therefore inside it,
        // while (70, 7), about 70.3 away, is outside and covered by exactly one quad.
        Assert.Equal(0, OverlayQuadsAt(TargetCentre));
        Assert.Equal(0, OverlayQuadsAt(TargetCentre + new Vector2(40f, 0f)));
        Assert.Equal(1, OverlayQuadsAt(TargetCentre + new Vector2(70f, 7f)));
        Assert.Equal(1, OverlayQuadsAt(new Vector2(5f, 715f)));
        Assert.Equal(1, OverlayQuadsAt(new Vector2(1275f, 5f)));
    }

    [Fact]
    public void CaptureWithoutACallback_IsLogged()
    {
        _mask.Init(null);
        _mask.PlayEffect();
        _env.Frames(60);

        // The mask is armed with a null callback, so this capture has nothing to call and leaves a
        // log line instead.
        _ui.Click(OtherCentre);
        Assert.True(_env.Logged(LogLevel.Info, GuideMask.MissingCallbackMessage));
    }

    private Button Button(string name, float x, float y, float width, float height)
    {
        var obj = _ui.Place(name, x, y, width, height);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    // Overlay quads (the only black ones) that cover a screen point.
    private int OverlayQuadsAt(Vector2 point)
    {
        var list = _env.Context.UI.GetDrawList(_ui.Canvas)!;
        var vertices = list.Vertices;
        var count = 0;
        // Four vertices make a quad; the bound skips an incomplete group at the end.
        for (var q = 0; q + 3 < vertices.Length; q += 4)
        {
            if (vertices[q].Color.A == 0 || vertices[q].Color.R != 0 || vertices[q].Color.G != 0 || vertices[q].Color.B != 0)
            {
                continue;
            }

            var a = Flat(vertices[q].Position);
            var b = Flat(vertices[q + 1].Position);
            var c = Flat(vertices[q + 2].Position);
            var d = Flat(vertices[q + 3].Position);
            // The quad is split along its a to c diagonal, and a point on that diagonal still
            // counts once. A point on an edge shared by two quads counts for both, so test points
            // should stay off such edges.
            if (InTriangle(point, a, b, c) || InTriangle(point, a, c, d))
            {
                count++;
            }
        }

        return count;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// A point is inside when the three cross products do not have mixed signs, which works for
    /// either winding and includes the edges.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => ((u.X - o.X) * (v.Y - o.Y)) - ((u.Y - o.Y) * (v.X - o.X));
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        // The second condition rejects triangles of almost no area, where the products can all be
        // zero and a point on their line would seem to be inside.
        return !(negative && positive) && MathF.Abs(Cross(a, b, c)) > 1e-3f;
    }
}
