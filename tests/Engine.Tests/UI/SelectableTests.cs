/*
 * Drives a Button through its pointer and interactable states and checks what reaches the screen,
 * once for colour tinting and once for sprite swapping. Each test places a 100 x 40 button at
 * (100, 100) in its own UIFixture, moves the pointer between (150, 120), its centre, and (500,
 * 500), well outside, and reads the result from the first draw list.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class SelectableTests
{
    [Fact]
    public void ColourTint_FadesToEachStatesColour_OnUnscaledTime()
    {
        using var ui = new UIFixture();
        // With game time stopped, a fade can only finish if it runs on unscaled time.
        ui.Context.Time.TimeScale = 0f;
        var obj = ui.Place("Button", 100f, 100f, 100f, 40f);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Colors = new ColorBlock
        {
            normalColor = Color.White,
            highlightedColor = new Color(1f, 1f, 0f),
            pressedColor = new Color(1f, 0f, 0f),
            selectedColor = new Color(0f, 1f, 0f),
            disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
            colorMultiplier = 1f,
            fadeDuration = 0.1f,
        };
        ui.Frame();
        Color32 Shown() => ui.Context.UI.DrawLists[0].Vertices[0].Color;
        Assert.Equal(new Color32(255, 255, 255), Shown());

        // A sixth of the fade after one frame, all of it after the fade's time, though game time stands still.
        ui.MoveTo(150f, 120f);
        // MoveTo has run a frame by itself: blue goes from 255 to 0, so a sixth of the fade leaves
        // about 212.
        var part = Shown();
        Assert.InRange(part.B, 190, 230);
        ui.Frames(6);
        Assert.Equal(new Color32(255, 255, 0), Shown());

        ui.Press(150f, 120f);
        ui.Frames(6);
        Assert.Equal(new Color32(255, 0, 0), Shown());

        ui.Release();
        ui.Frames(6);
        // The pointer still rests on the button, so yellow is due, not white or the green selected
        // colour.
        Assert.Equal(new Color32(255, 255, 0), Shown());

        ui.MoveTo(500f, 500f);
        ui.Frames(6);
        Assert.Equal(new Color32(255, 255, 255), Shown());

        button.Interactable = false;
        ui.Frames(6);
        // 0.5 x 255 = 127.5, rounded up to 128, alpha included.
        Assert.Equal(new Color32(128, 128, 128, 128), Shown());
    }

    [Fact]
    public void SpriteSwap_ShowsEachStatesSpriteAndTheOwnSpriteOtherwise()
    {
        using var ui = new UIFixture();
        Sprite Make(string name) => Sprite.Create(new Texture2D(ui.Context, 4, 4, TextureFormat.Rgba32, name), name: name);
        var normal = Make("normal");
        var obj = ui.Place("Button", 100f, 100f, 100f, 40f);
        var image = obj.AddComponent<Image>();
        image.Sprite = normal;
        var button = obj.AddComponent<Button>();
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { highlightedSprite = Make("over"), pressedSprite = Make("down"), disabledSprite = Make("off") };
        ui.Frame();
        // Make names each texture after its sprite, so the name tells which sprite was drawn.
        string Shown() => ui.Context.UI.DrawLists[0].Batches[0].Texture!.Name;

        Assert.Equal("normal", Shown());
        ui.MoveTo(150f, 120f);
        Assert.Equal("over", Shown());
        ui.Press(150f, 120f);
        Assert.Equal("down", Shown());
        ui.Release();
        ui.MoveTo(500f, 500f);
        Assert.Equal("normal", Shown());
        button.Interactable = false;
        ui.Frame();
        Assert.Equal("off", Shown());
        // Swapping must leave the image's own Sprite property untouched.
        Assert.Same(normal, image.Sprite);
    }
}
