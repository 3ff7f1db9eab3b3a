using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Frame time and FPS, smoothed so the text is readable at 60 updates a second. The text is kept as
/// null-terminated UTF-8 and rewritten in place every frame, so drawing it allocates nothing.
/// </summary>
public sealed class DebugOverlay
{
    // Weight of the newest frame in the running average: about a quarter second of history at 60 FPS.
    private const double Smoothing = 0.07;

    // "FPS 100000  1000000.0 ms" fits with room to spare; longer values are cut, never overrun.
    private const int TextCapacity = 48;

    private const string InitialText = "FPS --  -- ms";

    private readonly byte[] _utf8 = new byte[TextCapacity];
    private int _length;
    private double _averageSeconds;

    public DebugOverlay()
    {
        _length = Encoding.UTF8.GetBytes(InitialText, _utf8);
    }

    public double FrameMilliseconds => _averageSeconds * 1000.0;

    public double Fps => _averageSeconds > 0 ? 1.0 / _averageSeconds : 0;

    /// <summary>The overlay line as text (made on each read; drawing uses <see cref="Utf8Text"/>).</summary>
    public string Text => Encoding.UTF8.GetString(_utf8, 0, _length);

    /// <summary>The overlay line as UTF-8 followed by a zero byte, as the native text calls take it.</summary>
    public ReadOnlySpan<byte> Utf8Text => _utf8.AsSpan(0, _length + 1);

    public void AddFrame(double frameSeconds)
    {
        if (frameSeconds <= 0 || double.IsNaN(frameSeconds))
        {
            return;
        }

        _averageSeconds = _averageSeconds == 0 ? frameSeconds : _averageSeconds + ((frameSeconds - _averageSeconds) * Smoothing);

        // One byte stays free for the terminator.
        var target = _utf8.AsSpan(0, TextCapacity - 1);
        if (!Utf8.TryWrite(target, CultureInfo.InvariantCulture, $"FPS {Fps:0}  {FrameMilliseconds:0.0} ms", out var written))
        {
            written = Utf8.TryWrite(target, CultureInfo.InvariantCulture, $"FPS {Fps:0}", out var shorter) ? shorter : 0;
        }

        _length = written;
        _utf8[written] = 0;
    }
}
