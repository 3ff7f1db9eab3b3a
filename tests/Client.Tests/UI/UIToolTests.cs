/*
 * Checks small UI components one at a time: a test builds its objects in code, steps the clock by
 * fixed amounts and compares scales, colours, sorting orders or draw data with values worked out
 * beforehand. The timing tests depend on exact tick counts, so a changed duration or one step more
 * shifts their expected numbers. Where fields must be set before a component starts, the object is
 * kept inactive until they are. The pointer tweens are driven through Press, and the Lua accessors
 * by one script that returns its findings as a single string.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Assets;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>The UI accessors for scripts, the small press and pulse tweens, greyed buttons, renderer order and scene stacking.</summary>
public sealed class UIToolTests : IDisposable
{
    /// <summary>
    /// A power of two, so sums of ticks are exact in floating point: 32 of them are precisely 0.5
    /// s.
    /// </summary>
    private const double Tick = 1.0 / 64.0;

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public UIToolTests()
    {
        _rig = new BridgeRig(_env);
        _ui = new UIScene(_env);
        // The component types of UGUITool's assembly are registered with this context before a
        // test adds any of them.
        _env.Context.ComponentTypes.RegisterAssembly(typeof(UGUITool).Assembly);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The clicks stay at 1 because the second Invoke comes after the listeners were removed, and
    /// seen grows from "true" to "true 0.5" as the toggle and then the slider report. Given nil,
    /// the getters fall back to nil, 0 and an empty string, whereas an image type of 7 raises an
    /// error, which pcall turns into false.
    /// </summary>
    [Fact]
    public void Accessors_ReadAndWriteWidgetsFromScripts_AndSkipMissingOnes()
    {
        var result = _rig.Host.DoString<string>("""
            local function widget(kind)
                local obj = SceneObject.New(kind)
                obj:AddComponent("RectTransform")
                return obj:AddComponent(kind)
            end
            local out = {}
            local image = widget("Image")
            UGUITool.SetImageType(image, 3)
            UGUITool.Image_SetFillAmount(image, 0.25)
            UGUITool.Image_SetEnabled(image, false)
            out[#out + 1] = string.format("%d %.2f %s", image.type, UGUITool.Image_GetFillAmount(image), tostring(UGUITool.Image_GetEnabled(image)))
            local rect = image.rectTransform
            UGUITool.RectTransform_SetSizeDelta(rect, Vector2.New(30, 40))
            UGUITool.RectTransform_SetAnchoredPosition(rect, Vector2.New(5, 6))
            local size = UGUITool.RectTransform_GetRectSize(rect)
            out[#out + 1] = string.format("%d %d %d", size.x, size.y, rect.anchoredPosition.y)
            local text = widget("Text")
            UGUITool.Text_SetText(text, "你好")
            out[#out + 1] = UGUITool.Text_GetText(text)
            local clicks = 0
            local button = widget("Button")
            UGUITool.Button_AddListener(button, function() clicks = clicks + 1 end)
            button.onClick:Invoke()
            UGUITool.Button_RemoveAllListener(button)
            button.onClick:Invoke()
            local toggle = widget("Toggle")
            local seen = "none"
            UGUITool.Toggle_AddListener(toggle, function(on) seen = tostring(on) end)
            UGUITool.Toggle_SetIsOn(toggle, true)
            local slider = widget("Slider")
            UGUITool.Slider_AddListener(slider, function(v) seen = seen .. " " .. v end)
            UGUITool.Slider_SetValue(slider, 0.5)
            local input = widget("InputField")
            UGUITool.InputField_SetText(input, "abc")
            out[#out + 1] = string.format("%d %s %s %s", clicks, seen, tostring(UGUITool.Toggle_GetIsOn(toggle)), UGUITool.InputField_GetText(input))
            UGUITool.Image_SetFillAmount(nil, 1)
            out[#out + 1] = string.format("%s %d %s", tostring(UGUITool.Image_GetSprite(nil)), UGUITool.Dropdown_GetValue(nil), UGUITool.Text_GetText(nil) == "" and "empty" or "?")
            local ok, err = pcall(UGUITool.SetImageType, image, 7)
            out[#out + 1] = tostring(ok)
            return table.concat(out, "|")
            """);

        Assert.Equal("3 0.25 false|30 40 6|你好|1 true 0.5 true abc|nil 0 empty|false", result);
    }

    /// <summary>
    /// The scale moves by one unit a second, so 1 to 0.8 takes 0.2 s, about 13 ticks. Six ticks
    /// therefore stop near 0.9, on the way down, and 32 reach the end, where one tick back gives
    /// 0.8 + 0.0156 = 0.8156.
    /// </summary>
    [Fact]
    public void TweenScale_ReleaseBeforeTheEndReturnsFromWhereItGot_AndTheNextPressReusesTheTween()
    {
        var obj = _ui.Place("Icon", 0f, 0f, 100f, 100f);
        obj.AddComponent<Image>();
        var press = obj.AddComponent<TweenScale>();

        Press(obj.Transform, 6);
        var first = press.tw;
        var lowest = obj.Transform.LocalScale.X;
        Assert.InRange(lowest, 0.85f, 0.95f);
        // 16 ticks are 0.25 s, more than the way back needs, and the scale must then be exactly 1.
        _env.Frames(16, Tick);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        // Held past the end: at 0.8, then the release frame plays one tick back.
        Press(obj.Transform, 32);
        Assert.Same(first, press.tw);
        Assert.Equal(0.8f + (float)Tick, obj.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Five short presses follow each other, each interrupting the return of the one before. The
    /// scale must still lie between 0.95 and 1, so the presses may not add up. After 13 more ticks,
    /// about 0.2 s, no tween may be active, so an interrupted one has to be ended and not just
    /// replaced.
    /// </summary>
    [Fact]
    public void ButtonTween_ReleaseMidPressGoesBackToOneFromTheCurrentScale_AndLeavesNoTweensBehind()
    {
        var obj = _ui.Place("Buy", 0f, 0f, 100f, 100f);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        obj.AddComponent<ButtonTween>();

        for (var i = 0; i < 5; i++)
        {
            Press(obj.Transform, 4);
        }

        var midway = obj.Transform.LocalScale.X;
        Assert.InRange(midway, 0.95f, 1f);
        _env.Frames(13, Tick);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(0, _env.Context.Tweens.ActiveCount);
    }

    /// <summary>
    /// 32 frames of 0.025 s are 0.8 s, the time for one way of the fade, so the four samples fall
    /// on its turning points.
    /// </summary>
    [Fact]
    public void ImageFade_BreathesBetweenOneAndPointFour_AndPausesWhileDisabled()
    {
        var image = _ui.Place("Glow", 0f, 0f, 10f, 10f).AddComponent<Image>();
        var fade = image.SceneObject.AddComponent<ImageFadeTween>();

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _env.Frames(32, 0.025);
            seen.Add(image.Color.A);
        }

        Assert.Equal([0.4f, 1f, 0.4f, 1f], seen.Select(a => MathF.Round(a, 2)));
        fade.Enabled = false;
        // Read after disabling, so the ten frames that follow must leave the alpha exactly as it
        // was at this moment.
        var held = image.Color.A;
        _env.Frames(10);
        Assert.Equal(held, image.Color.A);
    }

    [Fact]
    public void FontTween_FlashesCyanAndFadesToWhite_EachTimeItPlays()
    {
        _env.Context.UI.GlyphRasterizer = new BoxGlyphRasterizer();
        var obj = new SceneObject(_env.Context, "Name");
        // Inactive while the parts are added and linked, so the font, mesh and renderer are set
        // before anything starts.
        obj.SetActive(false);
        var renderer = obj.AddComponent<MeshRenderer>();
        var text = obj.AddComponent<MyTextMesh>();
        text.font1 = _env.Context.UI.DefaultFont;
        var flash = obj.AddComponent<FontTween>();
        flash.mesh = text;
        flash._meshRenderer = renderer;
        obj.SetActive(true);
        text.Show("名字");
        Assert.Equal(MyTextMesh.SortingLayer, flash._meshRenderer!.SortingLayerName);

        // The second round shows that Play works again after a finished flash. From cyan to white
        // only red changes, so after 0.01 s red is below 255 while green is already full. Three
        // more frames make 0.04 s, by when the fade is over.
        for (var round = 0; round < 2; round++)
        {
            flash.Play();
            _env.Step(0.01);
            Assert.True(text.color.R < 255 && text.color.G == 255, $"round {round}: {text.color}");
            _env.Frames(3, 0.01);
            Assert.Equal(new Color32(255, 255, 255, 255), text.color);
            // The colours stored in the mesh are read too, since the color property alone would
            // not show that the vertices were updated.
            Assert.Equal(new Color32(255, 255, 255, 255), text.textMesh!.ColorsSpan[32]);
        }
    }

    /// <summary>
    /// The scale runs from 1 to 3 in one second, so after 32 ticks a linear ease gives 1 + 2 * 0.5
    /// = 2. Another 64 ticks are one whole duration, which lands half way through a pass again, and
    /// so on 2 again.
    /// </summary>
    [Fact]
    public void TweenDoScale_PulsesOnRealTime_AndStopsWhenDisabled()
    {
        var obj = _ui.Place("Badge", 0f, 0f, 10f, 10f);
        obj.SetActive(false);
        var pulse = obj.AddComponent<TweenDoScale>();
        pulse.Ease = Ease.Linear;
        pulse.Scale = 3f;
        // A negative duration is stored as 0. The one used for the pulse is set next, before the
        // object is activated.
        pulse.Duration = -1f;
        Assert.Equal(0f, pulse.duration);
        pulse.Duration = 1f;
        obj.SetActive(true);
        // With scaled time stopped, the scale can change only if the tween runs on unscaled time.
        _env.Context.Time.TimeScale = 0f;

        _env.Frames(32, Tick);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        _env.Frames(64, Tick);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);

        pulse.Enabled = false;
        Assert.False(pulse.tween is { IsActive: true });
    }

    /// <summary>
    /// Both clicks hit the same point, the button's centre, so its state is the only difference
    /// between them. Going back to normal clears the material to null.
    /// </summary>
    [Fact]
    public void GrayButton_GreyedStopsClicksAndGreysItsImage_NormalUndoesBoth()
    {
        var clicks = 0;
        var obj = _ui.Place("Buy", 0f, 0f, 100f, 50f);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<GrayButton>();
        button.OnClick.AddListener(() => clicks++);

        button.BeGray();
        _ui.Click(new Vector2(50f, 25f));
        Assert.Equal(0, clicks);
        Assert.Equal(UISystem.GrayscaleShaderName, image.Material!.ShaderName);

        button.BeNormal();
        _ui.Click(new Vector2(50f, 25f));
        Assert.Equal(1, clicks);
        Assert.Null(image.Material);
    }

    /// <summary>
    /// A renderer ends at its canvas's order, plus 1, plus its own starting order: 10 + 1 + 2 = 13
    /// for b. The starting orders have to be remembered for the move, because adding 21 to the
    /// raised values would give 32 and 34 instead of 21 and 23.
    /// </summary>
    [Fact]
    public void RendererOrder_LiftsRenderersAboveTheirCanvas_AndAgainAfterAMove()
    {
        _ui.Canvas.SortingOrder = 10;
        var effect = _ui.Canvas.SceneObject.CreateChild("Effect");
        var a = effect.CreateChild("a").AddComponent<MeshRenderer>();
        var b = effect.CreateChild("b").AddComponent<MeshRenderer>();
        b.SortingOrder = 2;
        effect.AddComponent<UIRendererOrder>();
        Assert.Equal((11, 13), (a.SortingOrder, b.SortingOrder));

        var other = _env.Context.Scenes.ActiveScene.CreateRectObject("Top").AddComponent<Canvas>();
        other.SortingOrder = 20;
        // The first lift was in place as soon as the component was added; after a change of canvas
        // it is checked one step later.
        effect.Transform.SetParent(other.Transform, false);
        _env.Step();
        Assert.Equal((21, 23), (a.SortingOrder, b.SortingOrder));
    }

    /// <summary>
    /// The children stand 1.165 apart: 0.6025 + 1.165 = 1.7675, and once more gives 2.9325. They
    /// are added after the layout, so it has to notice their number during the step.
    /// </summary>
    [Fact]
    public void VerticalLayoutInScene_StacksMeshChildren_WhenTheirNumberChanges()
    {
        var pile = new SceneObject(_env.Context, "Pile");
        pile.AddComponent<VerticalLayoutInScene>();
        for (var i = 0; i < 3; i++)
        {
            pile.CreateChild("label" + i).AddComponent<MeshFilter>();
        }

        // Has no MeshFilter, and must not disturb the places of the three that do.
        pile.CreateChild("empty");
        _env.Step();

        Assert.Equal([0.6025f, 1.7675f, 2.9325f], Enumerable.Range(0, 3).Select(i => MathF.Round(pile.Transform.GetChild(i).LocalPosition.Y, 4)));
    }

    /// <summary>
    /// Five corners split into 5 - 2 = 3 triangles, which matches the 3 quads in the draw list. The
    /// first vertex is the first corner in canvas space: (200, 200) + (0, 50).
    /// </summary>
    [Fact]
    public void CreateTriangle_FillsTheFiveCornerPolygon()
    {
        var chart = _ui.Place("Radar", 200f, 200f, 100f, 100f);
        foreach (var (x, y) in new[] { (0f, 50f), (48f, 15f), (29f, -40f), (-29f, -40f), (-48f, 15f) })
        {
            chart.CreateChild("corner").Transform.LocalPosition = new Vector3(x, y, 0f);
        }

        var polygon = chart.AddComponent<UguiCreateTriangle>();
        polygon.Color = Color.Green;
        polygon.SplitImage();
        _env.Step();

        var list = _env.Context.UI.GetDrawList(_ui.Canvas)!;
        Assert.Equal(3, list.QuadCount);
        Assert.Equal(new Vector3(200f, 250f, 0f), list.Vertices[0].Position);
    }

    /// <summary>
    /// The release gets a tick of its own, so the caller sees the target after the first frame of
    /// its way back. Corners 0 and 2 are opposite, so their mean is the centre.
    /// </summary>
    private void Press(Transform target, int holdTicks)
    {
        var input = _env.Context.Input;
        var corners = ((RectTransform)target).GetWorldCorners();
        input.SetMousePosition(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        input.SetMouseButton(MouseButton.Left, true);
        _env.Frames(holdTicks, Tick);
        input.SetMouseButton(MouseButton.Left, false);
        _env.Step(Tick);
    }
}
