using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Display;

/// <summary>
/// The screen of one context: size in pixels, orientation with the autorotation flags, sleep timeout and safe
/// area. The window backend keeps the size current; tests set everything directly.
/// </summary>
public sealed class ScreenState
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private int _width;
    private int _height;
    private ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;
    private ScreenOrientation _requested = ScreenOrientation.LandscapeLeft;
    private Rect? _safeArea;

    public ScreenState(int width = DefaultWidth, int height = DefaultHeight)
    {
        SetSize(width, height);
    }

    public int Width => _width;

    public int Height => _height;

    public float Dpi { get; set; } = DefaultDpi;

    /// <summary>The orientation the screen is in now. Setting a fixed orientation turns the screen at once.</summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            _requested = value;
            if (value == ScreenOrientation.AutoRotation)
            {
                if (!IsAllowed(_orientation))
                {
                    _orientation = FirstAllowed() ?? _orientation;
                }
            }
            else if (value != ScreenOrientation.Unknown)
            {
                _orientation = value;
            }
        }
    }

    /// <summary>What was last asked for, including <see cref="ScreenOrientation.AutoRotation"/>.</summary>
    public ScreenOrientation RequestedOrientation => _requested;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds without input before the screen dims; see <see cref="Display.SleepTimeout"/> for the special values.</summary>
    public int SleepTimeout { get; set; } = Display.SleepTimeout.SystemSetting;

    /// <summary>The area not covered by notches or rounded corners, in pixels; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0f, 0f, _width, _height);
        set => _safeArea = value;
    }

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
    }

    /// <summary>The device turned: with autorotation on, the orientation follows when that rotation is allowed.</summary>
    public void SimulateDeviceRotation(ScreenOrientation physical)
    {
        if (_requested == ScreenOrientation.AutoRotation && IsAllowed(physical))
        {
            _orientation = physical;
        }
    }

    private bool IsAllowed(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait => AutorotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };

    private ScreenOrientation? FirstAllowed()
    {
        foreach (var candidate in new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown })
        {
            if (IsAllowed(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
