using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Scroll-list scene structures on a <see cref="UIScene"/>: a scroll rect at (100, 100) of the viewport's size, its
/// viewport child (named as the list expects) with a content, and children such as a cell template. Components are
/// added while the root is inactive and wake together, as they would from a template.
/// </summary>
public sealed class ListScene
{
    public const float Left = 100f;
    public const float Bottom = 100f;

    public ListScene(UIScene ui, Vector2 viewSize, string viewportName = "Viewport", string name = "List", Func<SceneObject, ScrollRect>? makeScroll = null)
    {
        Ui = ui;
        ViewSize = viewSize;
        Root = ui.Place(name, Left, Bottom, viewSize.X, viewSize.Y);
        Root.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        Viewport = Corner(Root.CreateChild(viewportName), viewSize);
        Viewport.SceneObject.AddComponent<RectMask>();
        Content = (RectTransform)Viewport.SceneObject.CreateChild("Content").Transform;
        Root.SetActive(false);
        Scroll = makeScroll is null ? Root.AddComponent<ScrollRect>() : makeScroll(Root);
        Scroll.Content = Content;
        Scroll.Viewport = Viewport;
    }

    public UIScene Ui { get; }

    public Vector2 ViewSize { get; }

    public SceneObject Root { get; }

    public RectTransform Viewport { get; }

    public RectTransform Content { get; }

    public ScrollRect Scroll { get; }

    public Vector2 Centre => new(Left + (ViewSize.X / 2f), Bottom + (ViewSize.Y / 2f));

    /// <summary>An inactive template child at <paramref name="path"/> under the root ("templet_cell", "Viewport/template").</summary>
    public SceneObject Template(string path, Vector2 size, Color? color = null)
    {
        var parent = Root.Transform;
        var name = path;
        var slash = path.LastIndexOf('/');
        if (slash >= 0)
        {
            parent = Root.Transform.Find(path[..slash])!;
            name = path[(slash + 1)..];
        }

        var template = parent.SceneObject.CreateChild(name);
        Corner(template, size);
        template.AddComponent<Image>().Color = color ?? new Color(0.3f, 0.6f, 0.9f, 1f);
        template.SetActive(false);
        return template;
    }

    /// <summary>Adds a component to the root (still inactive until <see cref="Wake"/>).</summary>
    public T Add<T>()
        where T : Component => Root.AddComponent<T>();

    public void Wake() => Root.SetActive(true);

    /// <summary>A rect's screen rectangle on the overlay canvas.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return (new Vector2(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y)),
            new Vector2(MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y)));
    }

    /// <summary>Whether a rect with a size overlaps the viewport on screen by more than a hair.</summary>
    public bool InView(RectTransform rect)
    {
        var (min, max) = ScreenRect(rect);
        return max.X - min.X > 0.01f && max.X > Left + 0.01f && min.X < Left + ViewSize.X - 0.01f &&
               max.Y > Bottom + 0.01f && min.Y < Bottom + ViewSize.Y - 0.01f;
    }

    private static RectTransform Corner(SceneObject obj, Vector2 size)
    {
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
        return rect;
    }
}
