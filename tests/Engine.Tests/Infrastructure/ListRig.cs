using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>A scroll rect of a given viewport size at (100, 100) on a <see cref="UIFixture"/>, with a viewport and an empty content.</summary>
public sealed class ListRig
{
    public const float Left = 100f;
    public const float Bottom = 100f;

    public ListRig(UIFixture ui, float width, float height, string name = "List")
    {
        Ui = ui;
        Width = width;
        Height = height;
        Root = ui.Place(name, Left, Bottom, width, height);
        Root.AddComponent<Image>().Color = new Waystone.Engine.Mathematics.Color(0.1f, 0.1f, 0.1f, 1f);
        var viewport = Root.CreateChild("Viewport");
        ViewportRect = (RectTransform)viewport.Transform;
        ViewportRect.AnchorMin = Vector2.Zero;
        ViewportRect.AnchorMax = Vector2.Zero;
        ViewportRect.Pivot = Vector2.Zero;
        ViewportRect.SizeDelta = new Vector2(width, height);
        viewport.AddComponent<RectMask>();
        Content = (RectTransform)viewport.CreateChild("Content").Transform;
        Scroll = Root.AddComponent<ScrollRect>();
        Scroll.Viewport = ViewportRect;
        Scroll.Content = Content;
    }

    public UIFixture Ui { get; }

    public float Width { get; }

    public float Height { get; }

    public SceneObject Root { get; }

    public RectTransform ViewportRect { get; }

    public RectTransform Content { get; }

    public ScrollRect Scroll { get; }

    public Vector2 Centre => new(Left + (Width / 2f), Bottom + (Height / 2f));

    /// <summary>A template under the content with an image and the given size.</summary>
    public SceneObject Template(string name, float width, float height)
    {
        var obj = Content.SceneObject.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(width, height);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>The screen rectangle (min, max) of a rect transform on the overlay canvas.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>Whether a rect overlaps the viewport on screen by more than a hair.</summary>
    public bool InView(RectTransform rect)
    {
        var (min, max) = ScreenRect(rect);
        return max.X > Left + 0.01f && min.X < Left + Width - 0.01f && max.Y > Bottom + 0.01f && min.Y < Bottom + Height - 0.01f;
    }
}
