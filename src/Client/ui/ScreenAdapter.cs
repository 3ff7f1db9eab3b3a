using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Display;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Layout;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Pads a UI element away from the side of a landscape screen that holds the notch: with the notch
/// (<see cref="horizitalOff"/>, canvas units) on the left in landscape-left and on the right in landscape-right, an
/// element anchored to that edge moves in by it and one stretched across shrinks from that side. Every live adapter
/// follows the shared <see cref="padding"/>; the start-up component re-applies it when the screen turns.
/// </summary>
/// <remarks>
/// Main thread. An adapter that has not started yet keeps its offsets until it starts (it then adapts from the ones
/// it started with). <see cref="SetOffFromSafeArea"/> takes the notch from the screen's safe area, which a desktop run
/// can set to try this out.
/// </remarks>
[ScriptClass("ScreenAdapter")]
public sealed class ScreenAdapter : Behaviour
{
    private RectTransform? _rect;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private bool _started;

    /// <summary>The padding every adapter applies; made as zeros on first use.</summary>
    [ScriptMember]
    public static RectOffset? padding
    {
        get => Shared.Padding ??= new RectOffset();
        set => Shared.Padding = value;
    }

    /// <summary>The notch width in canvas units; nothing is padded while it is 0 or less.</summary>
    [ScriptMember]
    public static int horizitalOff
    {
        get => Shared.HorizontalOffset;
        set => Shared.HorizontalOffset = value;
    }

    /// <summary>The live adapters (a copy).</summary>
    [ScriptMember("adapters")]
    public static ScreenAdapter[] Adapters => [.. Shared.Adapters];

    private static SharedState Shared => ClientServices.Current.ScreenAdapters;

    /// <summary>Sets the notch width and applies it for the orientation the screen is in.</summary>
    [ScriptMember]
    public static void SetOff(int off)
    {
        Shared.Padding ??= new RectOffset();
        Shared.HorizontalOffset = off;
        OnOrientationChange();
    }

    /// <summary>
    /// The notch from the screen's safe area: the wider of its left and right insets, turned from pixels into canvas
    /// units by the UI root canvas's scale; then <see cref="SetOff"/>. Returns the width it set.
    /// </summary>
    [ScriptMember]
    public static int SetOffFromSafeArea()
    {
        var context = ClientServices.Current.Engine;
        var screen = context.Screen;
        var safe = screen.SafeArea;
        var inset = MathF.Max(safe.XMin, screen.Width - safe.XMax);
        var scale = GameRoot.Canvas?.SceneObject.GetComponent<Canvas>() is { ScaleFactor: > 0f } root ? root.ScaleFactor : 1f;
        var off = (int)MathF.Round(MathF.Max(0f, inset) / scale);
        SetOff(off);
        return off;
    }

    /// <summary>Pads for the current orientation: the left in landscape-left, the right in landscape-right.</summary>
    [ScriptMember]
    public static void OnOrientationChange()
    {
        var shared = Shared;
        if (shared.HorizontalOffset <= 0 || shared.Padding is null)
        {
            return;
        }

        switch (ClientServices.Current.Engine.Screen.Orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                SetPadding(shared.HorizontalOffset, 0, 0, 0);
                break;
            case ScreenOrientation.LandscapeRight:
                SetPadding(0, shared.HorizontalOffset, 0, 0);
                break;
        }
    }

    /// <summary>Stores the padding and applies it to every live adapter.</summary>
    [ScriptMember]
    public static void SetPadding(int left, int right, int top, int bottom)
    {
        var shared = Shared;
        shared.Padding ??= new RectOffset();
        shared.Padding.left = left;
        shared.Padding.right = right;
        shared.Padding.top = top;
        shared.Padding.bottom = bottom;
        foreach (var adapter in shared.Adapters.ToArray())
        {
            adapter.AdapteScreen();
        }
    }

    /// <summary>Moves the element's offsets from the ones it started with by the padding, weighted by its anchors.</summary>
    [ScriptMember]
    public void AdapteScreen()
    {
        var shared = ClientServices.Of(Context).ScreenAdapters;
        if (!IsAlive(_rect) || !_started || shared.HorizontalOffset <= 0 || shared.Padding is not { } p)
        {
            return;
        }

        var min = _rect.AnchorMin;
        var max = _rect.AnchorMax;
        _rect.OffsetMin = _offsetMin + new Vector2(((1f - min.X) * p.left) - (min.X * p.right), ((1f - min.Y) * p.bottom) - (min.Y * p.top));
        _rect.OffsetMax = _offsetMax + new Vector2(((1f - max.X) * p.left) - (max.X * p.right), ((1f - max.Y) * p.bottom) - (max.Y * p.top));
    }

    protected override void Awake()
    {
        _rect = Transform as RectTransform;
        ClientServices.Of(Context).ScreenAdapters.Adapters.Add(this);
    }

    protected override void Start()
    {
        ClientServices.Of(Context).ScreenAdapters.Padding ??= new RectOffset();
        if (_rect is not null)
        {
            _offsetMin = _rect.OffsetMin;
            _offsetMax = _rect.OffsetMax;
        }

        _started = true;
        AdapteScreen();
    }

    protected override void OnDestroy() => ClientServices.Of(Context).ScreenAdapters.Adapters.Remove(this);

    /// <summary>The shared padding, notch width and adapters of one client.</summary>
    internal sealed class SharedState
    {
        public RectOffset? Padding;
        public int HorizontalOffset;
        public readonly List<ScreenAdapter> Adapters = [];
    }
}
