using Waystone.Engine.Hosting;

namespace Waystone.Engine.Raylib;

/// <summary>How the window opens and how its loop runs. Immutable; validated on construction.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string DefaultTitle = "Waystone";

    private readonly int _width = DefaultWidth;
    private readonly int _height = DefaultHeight;
    private readonly int _targetFps = HostOptions.DefaultTargetFps;
    private readonly int? _frames;
    private readonly string _title = DefaultTitle;

    public static WindowOptions Default { get; } = new();

    public int Width
    {
        get => _width;
        init => _width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The width must be positive.");
    }

    public int Height
    {
        get => _height;
        init => _height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The height must be positive.");
    }

    public string Title
    {
        get => _title;
        init => _title = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("The title cannot be empty.", nameof(value)) : value;
    }

    /// <summary>Frames per second; 0 runs unpaced.</summary>
    public int TargetFps
    {
        get => _targetFps;
        init => _targetFps = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The frame rate cannot be negative.");
    }

    /// <summary>Frames to run before closing; null runs until the window closes or the application quits.</summary>
    public int? Frames
    {
        get => _frames;
        init => _frames = value is null or >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The frame count cannot be negative.");
    }

    public bool Resizable { get; init; } = true;

    /// <summary>Draw the frame time and FPS in the top-right corner.</summary>
    public bool ShowDebugOverlay { get; init; } = true;
}
