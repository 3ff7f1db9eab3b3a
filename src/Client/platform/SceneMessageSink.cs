using System.Collections.Concurrent;
using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Client.Platform;

/// <summary>
/// Delivers the Java side's messages to named scene objects: each message is queued on the calling thread and,
/// at the start of the next frame on the main thread, sent by method name (one text argument) to the first
/// active object of that name, as <see cref="SceneObject.SendMessage"/> does. A missing object is logged.
/// </summary>
/// <remarks><see cref="SendMessage"/> may be called from any thread; delivery is on the main thread.</remarks>
public sealed class SceneMessageSink : IJavaMessageSink, IDisposable
{
    private readonly EngineContext _context;
    private readonly ConcurrentQueue<(string Object, string Method, string Message)> _queue = new();
    private IDisposable? _hook;

    public SceneMessageSink(EngineContext context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _hook = context.AddFrameHook(FramePhase.Input, Deliver);
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public int PendingCount => _queue.Count;

    public void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _queue.Enqueue((objectName, methodName, message ?? string.Empty));
    }

    /// <summary>Sends every queued message now; main thread. The frame hook calls it.</summary>
    public void Deliver()
    {
        // Only what was queued before this drain, so a receiver that answers with a message waits a frame.
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
        {
            var target = _context.Scenes.FindObject(item.Object);
            if (target is null)
            {
                _context.Log.Warning($"Android message {item.Method} dropped: no active object '{item.Object}'");
                continue;
            }

            target.SendMessage(item.Method, item.Message);
        }
    }

    public void Dispose()
    {
        _hook?.Dispose();
        _hook = null;
    }
}
