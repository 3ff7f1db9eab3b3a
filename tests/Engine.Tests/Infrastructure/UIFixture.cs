using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>
/// A test engine with an overlay canvas covering its 800 x 600 screen, an event system, the committed CJK font
/// as the default font, and a simulated mouse that drives frames.
/// </summary>
public sealed class UIFixture : IDisposable
{
    public const int ScreenWidth = 800;
    public const int ScreenHeight = 600;

    private static readonly Lazy<FontFile> s_font = new(() => FontFile.Load(FontPath));

    public UIFixture()
    {
        Engine = new TestEngine();
        Context.Screen.SetSize(ScreenWidth, ScreenHeight);
        Context.UI.DefaultFont = new Font(Context, s_font.Value, "wqy-microhei");
        var root = Engine.Create("Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        EventSystem = Engine.Create("EventSystem").AddComponent<EventSystem>();
    }

    public static string FontPath => SourceTree.CjkFont;

    public TestEngine Engine { get; }

    public EngineContext Context => Engine.Context;

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public SceneObject Root => Canvas.SceneObject;

    /// <summary>A child of <paramref name="parent"/> (the canvas when null) at a screen rect, anchored bottom-left.</summary>
    public SceneObject Place(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var obj = (parent ?? Root).CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return obj;
    }

    public void Frame() => Engine.Step();

    public void Frames(int count) => Engine.Frames(count);

    public void MoveTo(float x, float y)
    {
        Context.Input.SetMousePosition(new Vector2(x, y));
        Frame();
    }

    public void Press(float x, float y)
    {
        Context.Input.SetMousePosition(new Vector2(x, y));
        Context.Input.SetMouseButton(MouseButton.Left, true);
        Frame();
    }

    public void Release()
    {
        Context.Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    /// <summary>Press, move in <paramref name="steps"/> frames to the end point, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps).X, Vector2.Lerp(from, to, i / (float)steps).Y);
        }

        Release();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose() => Engine.Dispose();
}
