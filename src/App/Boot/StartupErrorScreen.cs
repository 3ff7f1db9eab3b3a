/*
 * Opens a small engine window of its own to show an error, and blocks the caller until that window
 * ends. Show builds a context around a temporary folder, has Build create the scene in it, opens
 * the host and runs its loop. Build makes the panel out of Image and Label, which create the
 * graphics, and Stretch, which places them. A key press and the button both end the loop through
 * the context's Application.Quit, after which Show tears the engine down and removes the folder.
 */
using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Hosting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.App.Boot;

/// <summary>
/// A window that says why the client cannot start (a persistent data folder it cannot write) and waits for the
/// player to read it: a key, a click on "退出" or closing the window ends it. It needs nothing of the folder
/// that failed: its own engine writes no files.
/// </summary>
/// <remarks>Main thread; only while no other window is open.</remarks>
public static class StartupErrorScreen
{
    public const string QuitLabel = "退出";

    private static readonly Color Backdrop = new(0.06f, 0.09f, 0.14f);
    private static readonly Color PanelEdge = new(0.79f, 0.64f, 0.36f);
    private static readonly Color PanelFill = new(0.07f, 0.1f, 0.16f);
    private static readonly Color TitleColor = new(0.94f, 0.42f, 0.36f);
    private static readonly Color TextColor = new(0.93f, 0.87f, 0.77f);
    private static readonly Color ButtonColor = new(0.66f, 0.47f, 0.18f);

    /// <summary>Shows <paramref name="title"/> and <paramref name="detail"/> until the player is done; false when no window could open.</summary>
    public static bool Show(string title, string detail, int? frames, out string error)
    {
        // The process id keeps two clients that fail at the same time from sharing, and deleting,
        // one folder.
        var scratch = Path.Combine(Path.GetTempPath(), $"waystone-startup-error-{Environment.ProcessId}");
        try
        {
            var options = new EngineOptions(new ApplicationPaths(AppContext.BaseDirectory, AppContext.BaseDirectory, scratch), writeLogToStandardOutput: false, logFileName: null);
            using var context = new EngineContext(options);
            BuiltInResources.Register(context);
            Build(context, title, detail);
            // TryCreate sets the error text for the caller. When it gives no host, the context is
            // still disposed and the folder still removed on the way out.
            using var host = WindowHost.TryCreate(context, new WindowOptions { Frames = frames, ShowDebugOverlay = false }, out error);
            if (host is null)
            {
                return false;
            }

            // Declared last, so disposed first: the hook goes before the host, and the host before
            // the context it runs on.
            using var anyKey = context.AddFrameHook(FramePhase.Input, () =>
            {
                if (context.Input.AnyKeyDown)
                {
                    context.Application.Quit();
                }
            });
            host.Run();
            return true;
        }
        finally
        {
            // The using declarations above belong to the try block, so the engine is already
            // disposed when the folder is deleted. A failed delete is swallowed so that it cannot
            // replace the result.
            try
            {
                if (Directory.Exists(scratch))
                {
                    Directory.Delete(scratch, recursive: true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Build(EngineContext context, string title, string detail)
    {
        var root = new SceneObject(context, "StartupError");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        new SceneObject(context, "EventSystem").AddComponent<EventSystem>();

        Stretch(Image(root, "Backdrop", Backdrop), 0f, 0f, 1f, 1f, Vector2.Zero, Vector2.Zero);
        var edge = Image(root, "Panel", PanelEdge);
        // All anchors sit at the parent's centre, so the offsets alone give the size: 840 by 380
        // units.
        Stretch(edge, 0.5f, 0.5f, 0.5f, 0.5f, new Vector2(-420f, -190f), new Vector2(420f, 190f));
        var panel = Image(edge.SceneObject, "Body", PanelFill);
        // The inset of 2 units on each side lets the edge colour show as a border and leaves a
        // body of 836 by 376.
        Stretch(panel, 0f, 0f, 1f, 1f, new Vector2(2f, 2f), new Vector2(-2f, -2f));
        Stretch(Label(panel.SceneObject, "Title", title, 34, TitleColor, TextAnchor.MiddleCenter), 0f, 1f, 1f, 1f, new Vector2(30f, -90f), new Vector2(-30f, -24f));
        // The lower inset of 100 clears the button, whose top is at 80; the upper one of 110
        // clears the title, which ends 90 below the top.
        Stretch(Label(panel.SceneObject, "Detail", detail, 20, TextColor, TextAnchor.UpperLeft), 0f, 0f, 1f, 1f, new Vector2(40f, 100f), new Vector2(-40f, -110f));

        var buttonImage = Image(panel.SceneObject, "Quit", ButtonColor);
        // Image turns raycasts off, so the button's graphic must turn them on again to receive
        // clicks.
        buttonImage.RaycastTarget = true;
        Stretch(buttonImage, 0.5f, 0f, 0.5f, 0f, new Vector2(-110f, 24f), new Vector2(110f, 80f));
        var button = buttonImage.SceneObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        button.OnClick.AddListener(context.Application.Quit);
        Stretch(Label(buttonImage.SceneObject, "Label", QuitLabel, 24, TextColor, TextAnchor.MiddleCenter), 0f, 0f, 1f, 1f, Vector2.Zero, Vector2.Zero);
    }

    private static Image Image(SceneObject parent, string name, Color color)
    {
        var obj = parent.CreateChild(name);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(SceneObject parent, string name, string text, int size, Color color, TextAnchor alignment)
    {
        var label = parent.CreateChild(name).AddComponent<Text>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Anchors are fractions of the parent and offsets are distances from them: equal anchors fix
    /// the size, while 0 to 1 follows the parent.
    /// </summary>
    private static void Stretch(Graphic graphic, float minX, float minY, float maxX, float maxY, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = graphic.RectTransform;
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }
}
