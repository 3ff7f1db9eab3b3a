using System.Text.RegularExpressions;
using Waystone.Engine;

namespace Waystone.App.Boot;

/// <summary>
/// Acts once, in the first frame after the log shows a line that matches a pattern: the goal of a scripted run
/// (--until) or the moment a run goes to the background (--suspend-after). Lines count from its creation on.
/// </summary>
/// <remarks>Lines may come from any thread; the action runs on the main thread at the start of a frame.</remarks>
public sealed class LogTrigger : IDisposable
{
    private readonly EngineContext _context;
    private readonly Regex _pattern;
    private readonly Action _action;
    private readonly IDisposable _hook;
    private volatile bool _seen;

    public LogTrigger(EngineContext context, Regex pattern, Action action)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(action);
        _context = context;
        _pattern = pattern;
        _action = action;
        context.Log.MessageLogged += OnLine;
        _hook = context.AddFrameHook(FramePhase.Input, OnFrame);
    }

    /// <summary>The frame in which the action ran; null while the pattern has not matched.</summary>
    public int? FiredAtFrame { get; private set; }

    public void Dispose()
    {
        _context.Log.MessageLogged -= OnLine;
        _hook.Dispose();
    }

    private void OnLine(LogEntry entry)
    {
        if (_seen)
        {
            return;
        }

        try
        {
            // As the terminal shows the line, without its rich-text tags.
            _seen = _pattern.IsMatch(ConsoleLog.PlainText(entry.Message));
        }
        catch (RegexMatchTimeoutException)
        {
            // A line the pattern cannot decide on in time is not the goal.
        }
    }

    private void OnFrame()
    {
        if (!_seen || FiredAtFrame is not null)
        {
            return;
        }

        FiredAtFrame = _context.Time.FrameCount;
        _action();
    }
}
