using System.Globalization;

namespace Waystone.Engine.Raylib;

/// <summary>Frame time and FPS, smoothed so the text is readable at 60 updates a second.</summary>
public sealed class DebugOverlay
{
    // Weight of the newest frame in the running average: about a quarter second of history at 60 FPS.
    private const double Smoothing = 0.07;

    private double _averageSeconds;

    public double FrameMilliseconds => _averageSeconds * 1000.0;

    public double Fps => _averageSeconds > 0 ? 1.0 / _averageSeconds : 0;

    public string Text { get; private set; } = "FPS --  -- ms";

    public void AddFrame(double frameSeconds)
    {
        if (frameSeconds <= 0 || double.IsNaN(frameSeconds))
        {
            return;
        }

        _averageSeconds = _averageSeconds == 0 ? frameSeconds : _averageSeconds + ((frameSeconds - _averageSeconds) * Smoothing);
        Text = string.Create(CultureInfo.InvariantCulture, $"FPS {Fps:0}  {FrameMilliseconds:0.0} ms");
    }
}
