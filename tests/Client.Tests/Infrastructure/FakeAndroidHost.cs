using System.Collections.Concurrent;
using Waystone.Client.Platform;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A scripted Android side: classes exist only when a test defines them, every call is recorded, members
/// answer or throw as told, thread attachment can be made to fail, and messages can be sent to the scene.
/// </summary>
public sealed class FakeAndroidHost : AndroidHost
{
    private readonly ConcurrentDictionary<string, FakeJavaObject> _classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<JavaCall> _calls = new();
    private int _attached;
    private int _detached;

    public override bool IsAndroid => true;

    public bool AttachSucceeds { get; set; } = true;

    public int AttachCount => _attached;

    public int DetachCount => _detached;

    public IReadOnlyList<JavaCall> Calls => [.. _calls];

    public FakeJavaObject DefineClass(string className) => _classes.GetOrAdd(className, name => new FakeJavaObject(this, name));

    public FakeJavaObject NewObject(string className) => new(this, className);

    /// <summary>The calls of that member name, in order.</summary>
    public IReadOnlyList<JavaCall> CallsTo(string member) => [.. _calls.Where(c => c.Name == member)];

    public override JavaObject? FindClass(string className) => _classes.GetValueOrDefault(className);

    public override bool AttachCurrentThread()
    {
        Interlocked.Increment(ref _attached);
        return AttachSucceeds;
    }

    public override void DetachCurrentThread() => Interlocked.Increment(ref _detached);

    internal void Record(JavaCall call) => _calls.Enqueue(call);
}
