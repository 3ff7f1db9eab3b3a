using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Raylib.Tests.Infrastructure;

/// <summary>
/// A canvas with one of each thing the window test checks, at fixed places on a 480 x 320 screen (pixels
/// from the bottom-left): a sliced panel, a slider filled to 0.4, a Chinese text, a button and a scroll list.
/// </summary>
public sealed class TestCanvas
{
    public const int Width = 480;
    public const int Height = 320;
    public const string ChineseText = "正在初始化...";

    public static readonly Color32 PanelBorder = new(30, 60, 160);
    public static readonly Color32 PanelCentre = new(235, 235, 235);
    public static readonly Color32 SliderBack = new(90, 90, 90);
    public static readonly Color32 SliderFill = new(220, 40, 40);
    public static readonly Color32 ButtonColor = new(40, 170, 70);
    public static readonly Color32 ItemA = new(250, 200, 40);
    public static readonly Color32 ItemB = new(40, 200, 230);

    // Panel: (20, 20) to (460, 300); slider (40, 250) to (240, 270); text rect (40, 190) to (440, 230);
    // button (300, 250) to (420, 280); list viewport (40, 40) to (200, 130), rows 30 high.
    public static readonly Rect PanelRect = new(20, 20, 440, 280);
    public static readonly Rect SliderRect = new(40, 250, 200, 20);
    public static readonly Rect TextRect = new(40, 190, 400, 40);
    public static readonly Rect ButtonRect = new(300, 250, 120, 30);
    public static readonly Rect ViewportRect = new(40, 40, 160, 90);
    public const float RowHeight = 30f;
    public const int Rows = 10;

    private TestCanvas(Canvas canvas, Slider slider, Button button, ScrollRect scroll, Text text)
    {
        Canvas = canvas;
        Slider = slider;
        Button = button;
        Scroll = scroll;
        Label = text;
    }

    public Canvas Canvas { get; }

    public Slider Slider { get; }

    public Button Button { get; }

    public ScrollRect Scroll { get; }

    public Text Label { get; }

    public static TestCanvas Build(EngineContext context, Font font)
    {
        context.UI.DefaultFont = font;
        var root = new SceneObject(context, "Test Canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject(context, "EventSystem").AddComponent<EventSystem>();

        var panel = Place(root, "Panel", PanelRect).AddComponent<Image>();
        panel.Sprite = BorderSprite(context);
        panel.Type = ImageType.Sliced;

        var sliderObject = Place(root, "Slider", SliderRect);
        sliderObject.AddComponent<Image>().Color = SliderBack;
        var fillObject = sliderObject.CreateChild("Fill");
        Stretch((RectTransform)fillObject.Transform);
        var fill = fillObject.AddComponent<Image>();
        fill.Color = SliderFill;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var slider = sliderObject.AddComponent<Slider>();
        slider.Transition = Transition.None;
        slider.FillRect = (RectTransform)fillObject.Transform;
        slider.Value = 0.4f;

        var label = Place(root, "Title", TextRect).AddComponent<Text>();
        label.Text = ChineseText;
        label.FontSize = 28;
        label.Color = new Color32(20, 20, 20);
        label.Alignment = TextAnchor.MiddleCenter;

        var buttonObject = Place(root, "Button", ButtonRect);
        buttonObject.AddComponent<Image>().Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        var caption = buttonObject.CreateChild("Text");
        Stretch((RectTransform)caption.Transform);
        var captionText = caption.AddComponent<Text>();
        captionText.Text = "确定";
        captionText.FontSize = 18;
        captionText.Alignment = TextAnchor.MiddleCenter;

        var scrollObject = Place(root, "Scroll View", ViewportRect);
        var viewport = scrollObject.CreateChild("Viewport");
        Stretch((RectTransform)viewport.Transform);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = new Color32(255, 255, 255, 40);
        var content = viewport.CreateChild("Content");
        var contentRect = (RectTransform)content.Transform;
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(0f, 0f);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < Rows; i++)
        {
            var row = content.CreateChild($"Row {i}");
            row.AddComponent<Image>().Color = i % 2 == 0 ? ItemA : ItemB;
            row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
            var rowText = row.CreateChild("Text");
            Stretch((RectTransform)rowText.Transform);
            var t = rowText.AddComponent<Text>();
            t.Text = $"条目 {i + 1}";
            t.FontSize = 16;
            t.Color = new Color32(0, 0, 0);
            t.Alignment = TextAnchor.MiddleLeft;
        }

        var scroll = scrollObject.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Viewport = (RectTransform)viewport.Transform;
        scroll.Horizontal = false;
        return new TestCanvas(canvas, slider, button, scroll, label);
    }

    /// <summary>A 24 x 24 sprite: an 8-pixel border of one colour around a centre of another.</summary>
    public static Sprite BorderSprite(EngineContext context)
    {
        var texture = new Texture2D(context, 24, 24, TextureFormat.Rgba32, "border");
        for (var y = 0; y < 24; y++)
        {
            for (var x = 0; x < 24; x++)
            {
                var edge = x < 8 || y < 8 || x >= 16 || y >= 16;
                texture.SetPixel(x, y, edge ? PanelBorder : PanelCentre);
            }
        }

        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        return Sprite.Create(texture, new Vector4(8f, 8f, 8f, 8f), "border");
    }

    private static SceneObject Place(SceneObject parent, string name, Rect rect)
    {
        var obj = parent.CreateChild(name);
        var t = (RectTransform)obj.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = rect.Position;
        t.SizeDelta = rect.Size;
        return obj;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
