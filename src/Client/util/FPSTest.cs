using System.Globalization;
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Client.Util;

/// <summary>
/// A development overlay: the frame rate averaged over half-second windows, drawn at the bottom right in green
/// above 50, yellow above 40, else red.
/// </summary>
public sealed class FPSTest : Behaviour
{
    public const float DefaultInterval = 0.5f;
    public const float GoodFps = 50f;
    public const float FairFps = 40f;
    public const string Prefix = "FPS: ";

    /// <summary>The label's box: its top-left corner this far left of the right edge and above the bottom.</summary>
    public static readonly Vector2 LabelCorner = new(80f, 40f);

    public static readonly Vector2 LabelSize = new(80f, 30f);

    // Above every game canvas, like an overlay drawn after the UI.
    private const int OverlaySortingOrder = short.MaxValue;

    public float updateInterval = DefaultInterval;
    public float timeleft;
    public float accum;
    public float frames;
    public float lastFPS;

    private SceneObject? _overlay;
    private Text? _label;

    /// <summary>The label's text as drawn ("FPS: 60").</summary>
    public string Label => Prefix + ((int)lastFPS).ToString(CultureInfo.InvariantCulture);

    public Color LabelColor => lastFPS > GoodFps ? Color.Green : lastFPS > FairFps ? Color.Yellow : Color.Red;

    protected override void Start()
    {
        updateInterval = DefaultInterval;
        timeleft = updateInterval;
        _label = BuildLabel();
    }

    protected override void Update()
    {
        var time = Context.Time;
        timeleft -= time.DeltaTime;

        // A frame without elapsed time (a paused or stepped clock) has no rate; it would add an infinity.
        if (time.DeltaTime > 0f)
        {
            accum += time.TimeScale / time.DeltaTime;
            frames++;
        }

        if (timeleft <= 0f)
        {
            lastFPS = frames > 0f ? accum / frames : 0f;
            accum = 0f;
            frames = 0f;
            timeleft = updateInterval;
        }

        if (EngineObject.IsAlive(_label))
        {
            _label.Text = Label;
            _label.Color = LabelColor;
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_overlay))
        {
            Destroy(_overlay);
        }
    }

    private Text BuildLabel()
    {
        var root = _overlay = new SceneObject(Context, "FPSOverlay");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = OverlaySortingOrder;
        var obj = root.CreateChild("Label");
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(-LabelCorner.X, LabelCorner.Y);
        rect.SizeDelta = LabelSize;
        var text = obj.AddComponent<Text>();
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.UpperLeft;
        return text;
    }
}
