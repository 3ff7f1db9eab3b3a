using Waystone.Engine.Timing;

namespace Waystone.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window. With a <see cref="ManualClock"/> the host moves it by one frame
/// time before each frame (1/fps, or <see cref="HostOptions.SimulatedFrameTime"/> when unpaced), so game time
/// is exact and minutes of it take milliseconds; with a target rate the frames are also paced in real time.
/// </summary>
public sealed class HeadlessHost
{
    private readonly EngineContext _context;
    private readonly HostOptions _options;
    private readonly ManualClock? _clock;
    private readonly FramePacer? _pacer;

    public HeadlessHost(EngineContext context, HostOptions? options = null)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _options = options ?? HostOptions.Default;
        _clock = context.Time.Clock as ManualClock;
        _pacer = _options.TargetFps > 0 ? new FramePacer(_options.TargetFps) : null;
    }

    public int FramesRun { get; private set; }

    /// <summary>Runs until the frame limit or a quit request; returns why it stopped.</summary>
    public HostExitReason Run()
    {
        var step = _options.TargetFps > 0 ? 1.0 / _options.TargetFps : _options.SimulatedFrameTime.TotalSeconds;
        while (true)
        {
            if (_context.Application.IsQuitRequested)
            {
                return HostExitReason.QuitRequested;
            }

            if (_options.Frames is { } limit && FramesRun >= limit)
            {
                return HostExitReason.FrameLimit;
            }

            _clock?.AdvanceSeconds(step);
            _context.RunFrame();
            FramesRun++;
            _pacer?.WaitForNextFrame();
        }
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (fewer if the application quits).</summary>
    public void RunFrames(int frames)
    {
        var step = _options.TargetFps > 0 ? 1.0 / _options.TargetFps : _options.SimulatedFrameTime.TotalSeconds;
        for (var i = 0; i < frames && !_context.Application.IsQuitRequested; i++)
        {
            _clock?.AdvanceSeconds(step);
            _context.RunFrame();
            FramesRun++;
            _pacer?.WaitForNextFrame();
        }
    }
}
