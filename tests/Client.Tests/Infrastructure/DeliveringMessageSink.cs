using System.Collections.Concurrent;
using Waystone.Client.Platform;
using Waystone.Engine;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>The Java side's message delivery as a device has it: queued when sent, delivered by name to scene objects on <see cref="Deliver"/>.</summary>
public sealed class DeliveringMessageSink(EngineContext context) : IJavaMessageSink
{
    private readonly ConcurrentQueue<(string Object, string Method, string Message)> _queue = new();
    private readonly ConcurrentQueue<(string Object, string Method, string Message)> _sent = new();

    public IReadOnlyList<(string Object, string Method, string Message)> Sent => [.. _sent];

    public void SendMessage(string objectName, string methodName, string message)
    {
        _queue.Enqueue((objectName, methodName, message));
        _sent.Enqueue((objectName, methodName, message));
    }

    /// <summary>Delivers what is queued; returns how many messages went out.</summary>
    public int Deliver()
    {
        var count = 0;
        while (_queue.TryDequeue(out var item))
        {
            var target = context.Scenes.FindObject(item.Object) ?? throw new InvalidOperationException($"no object '{item.Object}' for {item.Method}");
            target.SendMessage(item.Method, item.Message);
            count++;
        }

        return count;
    }
}
