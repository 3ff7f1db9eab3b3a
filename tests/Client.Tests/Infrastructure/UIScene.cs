using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Typography;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>An overlay canvas with an event system in a test context, the committed CJK font as the default font, and a simulated mouse.</summary>
public sealed class UIScene
{
    private static readonly Lazy<FontFile> s_font = new(() => FontFile.Load(FontPath));

    public UIScene(TestEnvironment env)
    {
        Env = env;
        env.Context.UI.DefaultFont = new Font(env.Context, s_font.Value, "wqy-microhei");
        var root = env.Context.Scenes.ActiveScene.CreateRectObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject(env.Context, "EventSystem").AddComponent<EventSystem>();
    }

    public static string FontPath => SourceTree.CjkFont;

    public TestEnvironment Env { get; }

    public Canvas Canvas { get; }

    /// <summary>A child of the canvas at a screen rect, anchored bottom-left.</summary>
    public SceneObject Place(string name, float x, float y, float width, float height)
    {
        var obj = Canvas.SceneObject.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return obj;
    }

    /// <summary>The screen point at the centre of a laid-out character (overlay canvas: world is screen pixels).</summary>
    public static Vector2 Centre(TextGraphic text, CharacterInfo character)
    {
        var world = text.RectTransform.TransformPoint(new Vector3((character.BottomLeft + character.TopRight) / 2f, 0f));
        return new Vector2(world.X, world.Y);
    }

    public void Click(Vector2 point)
    {
        var input = Env.Context.Input;
        input.SetMousePosition(point);
        input.SetMouseButton(MouseButton.Left, true);
        Env.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Env.Step();
    }
}
