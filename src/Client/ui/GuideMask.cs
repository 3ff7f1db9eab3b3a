using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The tutorial overlay: a full-screen image with a round hole over <see cref="target"/>. <see cref="PlayEffect"/>
/// closes the hole in from the screen's size while the overlay fades in, then fades it out again. Clicks inside the
/// hole go through to what lies under it; the overlay swallows the others. After <see cref="Init"/> the next click,
/// through the hole or on the overlay, is passed to the click callback once; a click outside the hole's square also
/// replays the effect. The hole is written to the overlay's material ("_Center", "_Silder", "_Alpha") and cut into
/// the overlay's own quads, so it shows with any UI shader.
/// </summary>
/// <remarks>
/// Main thread. A target of no size makes no hole: nothing passes, and every click counts as outside.
/// Canvas-space points come from the canvas's own camera (none for an overlay canvas).
/// </remarks>
[ScriptClass("GuideMask")]
public sealed class GuideMask : Behaviour, ICanvasRaycastFilter, IMeshModifier
{
    public const string CenterProperty = "_Center";
    public const string RadiusProperty = "_Silder";
    public const string AlphaProperty = "_Alpha";
    public const string OverlayShaderName = "UI/GuideMask";
    public const string MissingCallbackMessage = "clickEvent又为空了";
    public const float DefaultSpeed = 10f;
    public const float DefaultOutAlphaSpeed = 20f;

    /// <summary>The fade-in ends when the opacity is this close to 1.</summary>
    public const float OpaqueTolerance = 0.01f;

    /// <summary>The fade-out ends below this opacity.</summary>
    public const float FadedOut = 0.1f;

    /// <summary>Sides of the polygon that draws the hole; corners of the overlay are added to them.</summary>
    public const int HoleSegments = 64;

    [ScriptMember]
    public Image? target;

    [ScriptMember]
    public float speed = DefaultSpeed;

    [ScriptMember]
    public float outAlphaSpeed = DefaultOutAlphaSpeed;

    [ScriptMember]
    public int totalCount = -1;

    [ScriptMember]
    public int curCount;

    [ScriptMember]
    public Material? material;

    /// <summary>The hole's final radius: half the target's diagonal, in canvas units.</summary>
    [ScriptMember]
    public float diameter;

    /// <summary>The hole's starting radius: the farthest canvas corner from its centre seen so far.</summary>
    [ScriptMember]
    public float origin;

    [ScriptMember]
    public Vector3[] corners = new Vector3[4];

    public float canvasZ;
    public Canvas? canvas;
    public Vector3 center;
    public EventTrigger? trigger;

    [ScriptMember]
    public bool playing;

    [ScriptMember]
    public bool exiting;

    public float slider;
    public float alpha;
    public float yVelocity;

    private readonly List<float> _angles = new(HoleSegments + 4);
    private Action? _clickEvent;
    private EventTriggerEntry? _entry;
    private bool _armed;
    private bool _watching;

    /// <summary>Arms the click capture: the next click is passed to <paramref name="clickEvent"/> once.</summary>
    [ScriptMember]
    public void Init(Action? clickEvent)
    {
        if (!IsAlive(target))
        {
            return;
        }

        _clickEvent = clickEvent;
        canvas = FindCanvas();
        material = OverlayMaterial();
        trigger = GetComponent<EventTrigger>() ?? SceneObject.AddComponent<EventTrigger>();
        foreach (var entry in trigger.Triggers)
        {
            entry.Callback.RemoveAllListeners();
        }

        trigger.Triggers.Clear();
        _entry = new EventTriggerEntry { EventId = EventTriggerType.PointerClick };
        _entry.Callback.AddListener(data =>
        {
            if (data is PointerEventData pointer)
            {
                Capture(pointer);
            }
        });
        trigger.Triggers.Add(_entry);
        _armed = true;
        Watch(true);
    }

    /// <summary>Measures the hole: its centre and final radius from the target, its starting radius from the canvas.</summary>
    [ScriptMember]
    public void AnimCircle()
    {
        if (!IsAlive(target))
        {
            return;
        }

        canvas ??= FindCanvas();
        if (canvas is null)
        {
            return;
        }

        Span<Vector3> world = stackalloc Vector3[4];
        target.RectTransform.GetWorldCorners(world);
        var bottomLeft = ToCanvas(world[0]);
        var topRight = ToCanvas(world[2]);
        diameter = 0.5f * Vector2.Distance(bottomLeft, topRight);
        var middle = (bottomLeft + topRight) * 0.5f;
        center = new Vector3(middle, 0f);
        SetVector(CenterProperty, new Vector4(middle.X, middle.Y, 0f, 0f));

        canvas.RectTransform.GetWorldCorners(corners);
        for (var i = 0; i < corners.Length; i++)
        {
            origin = MathF.Max(origin, Vector2.Distance(ToCanvas(corners[i]), middle));
        }

        SetFloat(RadiusProperty, origin);
    }

    /// <summary>Closes the hole in from its starting radius while the overlay fades in; nothing while it fades out.</summary>
    [ScriptMember]
    public void PlayEffect()
    {
        if (!IsAlive(target) || exiting)
        {
            return;
        }

        // Measured first, so a replay starts from the screen's size even before any frame measured it.
        AnimCircle();
        playing = true;
        exiting = false;
        curCount++;
        slider = origin;
        alpha = 0f;
        SetFloat(RadiusProperty, slider);
        SetFloat(AlphaProperty, 0f);
        Redraw();
    }

    /// <summary>Forgets the target.</summary>
    [ScriptMember]
    public void Clean() => target = null;

    /// <summary>A screen point in the canvas's local space, seen through the canvas's camera.</summary>
    public static Vector2 WordToCanvasPos(Canvas? canvas, Vector2 point)
    {
        if (canvas is null)
        {
            return point;
        }

        return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, point, canvas.EventCamera, out var local) ? local : point;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => !InHole(screenPoint);

    public void ModifyMesh(Graphic graphic, UIMesh mesh)
    {
        if (mesh.QuadCount == 0)
        {
            return;
        }

        var color = mesh.Vertices[0].Color;
        color = new Color32(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * Mathx.Clamp01(alpha)), 0f, 255f));
        var segment = mesh.Segments[0];
        var rect = graphic.RectTransform.Rect;
        var uvRect = graphic is Image { ActiveSprite: { } sprite } ? sprite.UvRect : new Rect(0f, 0f, 1f, 1f);
        mesh.Clear();
        mesh.SetTexture(segment.Texture, segment.Material);
        if (!(diameter > 0f) || !HoleInLocal(graphic.RectTransform, out var hole, out var radius) || !(radius > 0f) || rect.Width <= 0f || rect.Height <= 0f)
        {
            mesh.AddQuad(rect, uvRect, color);
            return;
        }

        hole = Vector2.Clamp(hole, rect.Min, rect.Max);
        _angles.Clear();
        for (var i = 0; i < HoleSegments; i++)
        {
            _angles.Add(i * 2f * MathF.PI / HoleSegments);
        }

        // The overlay's corners are samples too, so every outer edge between two samples is straight.
        AddCornerAngle(new Vector2(rect.XMin, rect.YMin) - hole);
        AddCornerAngle(new Vector2(rect.XMin, rect.YMax) - hole);
        AddCornerAngle(new Vector2(rect.XMax, rect.YMax) - hole);
        AddCornerAngle(new Vector2(rect.XMax, rect.YMin) - hole);
        _angles.Sort();
        for (var i = 0; i < _angles.Count; i++)
        {
            var a0 = _angles[i];
            var a1 = i + 1 < _angles.Count ? _angles[i + 1] : _angles[0] + (2f * MathF.PI);
            if (a1 - a0 <= 0f)
            {
                continue;
            }

            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var far0 = ToEdge(rect, hole, d0);
            var far1 = ToEdge(rect, hole, d1);
            var near0 = hole + (d0 * MathF.Min(radius, far0));
            var near1 = hole + (d1 * MathF.Min(radius, far1));
            var out0 = hole + (d0 * far0);
            var out1 = hole + (d1 * far1);
            mesh.AddQuad(
                new Vector3(near0, 0f), new Vector3(out0, 0f), new Vector3(out1, 0f), new Vector3(near1, 0f),
                Uv(rect, uvRect, near0), Uv(rect, uvRect, out0), Uv(rect, uvRect, out1), Uv(rect, uvRect, near1), color);
        }
    }

    protected override void OnEnable()
    {
        if (_armed)
        {
            Watch(true);
        }
    }

    protected override void OnDisable() => Watch(false);

    protected override void Update()
    {
        var changed = false;
        var step = speed * Context.Time.DeltaTime;
        if (playing)
        {
            AnimCircle();
            if (MathF.Abs(1f - alpha) < OpaqueTolerance)
            {
                playing = false;
                exiting = true;
            }

            slider = Mathx.Lerp(slider, diameter, step);
            alpha = Mathx.Lerp(alpha, 1f, step);
            SetFloat(RadiusProperty, slider);
            SetFloat(AlphaProperty, alpha);
            changed = true;
        }

        if (exiting)
        {
            if (MathF.Abs(alpha) < FadedOut)
            {
                exiting = false;
            }

            alpha = Mathx.Lerp(alpha, 0f, step);
            SetFloat(AlphaProperty, alpha);
            changed = true;
        }

        if (changed)
        {
            Redraw();
        }
    }

    // A click the overlay took; and one delivered through the hole to what lies under it.
    private void Capture(PointerEventData data)
    {
        if (!_armed)
        {
            return;
        }

        _armed = false;
        Watch(false);
        _entry?.Callback.RemoveAllListeners();
        var point = WordToCanvasPos(canvas, data.Position);
        if (_clickEvent is null)
        {
            Context.Log.Info(MissingCallbackMessage, this);
        }
        else
        {
            _clickEvent();
        }

        var c = new Vector2(center.X, center.Y);
        if (MathF.Abs(point.X - c.X) >= diameter || MathF.Abs(point.Y - c.Y) >= diameter)
        {
            PlayEffect();
        }
    }

    private void OnClickDelivered(PointerEventData data, SceneObject handler)
    {
        if (_armed && !ReferenceEquals(handler, SceneObject) && InHole(data.Position))
        {
            Capture(data);
        }
    }

    private void Watch(bool on)
    {
        if (on && !_watching)
        {
            Context.UI.ClickDelivered += OnClickDelivered;
            _watching = true;
        }
        else if (!on && _watching)
        {
            Context.UI.ClickDelivered -= OnClickDelivered;
            _watching = false;
        }
    }

    // Strictly inside, so a hole of no size lets nothing through.
    private bool InHole(Vector2 screenPoint)
    {
        if (!IsAlive(target) || !(diameter > 0f) || canvas is null)
        {
            return false;
        }

        var point = WordToCanvasPos(canvas, screenPoint);
        return Vector2.Distance(point, new Vector2(center.X, center.Y)) < diameter;
    }

    private bool HoleInLocal(RectTransform rect, out Vector2 hole, out float radius)
    {
        hole = default;
        radius = 0f;
        if (!IsAlive(target) || canvas is null)
        {
            return false;
        }

        var canvasRect = canvas.RectTransform;
        var world = canvasRect.TransformPoint(center);
        var local = rect.InverseTransformPoint(world);
        var edge = rect.InverseTransformPoint(canvasRect.TransformPoint(center + new Vector3(slider, 0f, 0f)));
        hole = new Vector2(local.X, local.Y);
        radius = Vector2.Distance(hole, new Vector2(edge.X, edge.Y));
        return float.IsFinite(radius);
    }

    private void AddCornerAngle(Vector2 toCorner)
    {
        if (toCorner.LengthSquared() > 0f)
        {
            var angle = MathF.Atan2(toCorner.Y, toCorner.X);
            _angles.Add(angle < 0f ? angle + (2f * MathF.PI) : angle);
        }
    }

    // How far from inside the rect along a direction its edge is.
    private static float ToEdge(Rect rect, Vector2 from, Vector2 direction)
    {
        var distance = float.MaxValue;
        if (direction.X > 1e-6f)
        {
            distance = MathF.Min(distance, (rect.XMax - from.X) / direction.X);
        }
        else if (direction.X < -1e-6f)
        {
            distance = MathF.Min(distance, (rect.XMin - from.X) / direction.X);
        }

        if (direction.Y > 1e-6f)
        {
            distance = MathF.Min(distance, (rect.YMax - from.Y) / direction.Y);
        }
        else if (direction.Y < -1e-6f)
        {
            distance = MathF.Min(distance, (rect.YMin - from.Y) / direction.Y);
        }

        return MathF.Max(0f, distance);
    }

    private static Vector2 Uv(Rect rect, Rect uv, Vector2 p) =>
        new(uv.XMin + ((p.X - rect.XMin) / rect.Width * uv.Width), uv.YMin + ((p.Y - rect.YMin) / rect.Height * uv.Height));

    private Vector2 ToCanvas(Vector3 world)
    {
        var camera = canvas?.EventCamera;
        return WordToCanvasPos(canvas, RectTransformUtility.WorldToScreenPoint(camera, world));
    }

    private Canvas? FindCanvas()
    {
        if (IsAlive(canvas))
        {
            return canvas;
        }

        if (GameRoot.Canvas?.SceneObject.GetComponent<Canvas>() is { } root && IsAlive(root))
        {
            return root;
        }

        return GetComponentInParent<Canvas>()?.RootCanvas;
    }

    private Material OverlayMaterial()
    {
        var image = GetComponent<Image>();
        if (image is null)
        {
            return material ??= new Material(Context, OverlayShaderName, "GuideMask");
        }

        image.Material ??= new Material(Context, OverlayShaderName, "GuideMask");
        return image.Material;
    }

    private void SetFloat(string name, float value) => material?.SetFloat(name, value);

    private void SetVector(string name, Vector4 value) => material?.SetVector(name, value);

    private void Redraw() => GetComponent<Image>()?.SetVerticesDirty();
}
