using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Platform;

public sealed class SceneMessageSinkTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void MessagesFromManyThreads_ArriveOnTheMainThreadNextFrame_InOrderPerSender()
    {
        using var sink = new SceneMessageSink(_env.Context);
        var receiver = new SceneObject(_env.Context, "SDKAndroid").AddComponent<Receiver>();
        const int PerThread = 50;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                sink.SendMessage("SDKAndroid", "onLoginSuccess", $"{t}:{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(receiver.Seen);
        _env.Step();

        Assert.Equal(4 * PerThread, receiver.Seen.Count);
        Assert.All(receiver.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        for (var t = 0; t < 4; t++)
        {
            var prefix = $"{t}:";
            Assert.Equal(Enumerable.Range(0, PerThread).Select(i => prefix + i), receiver.Seen.Where(s => s.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void MessageToAMissingObject_IsDroppedWithAWarning_AndAfterDisposeNothingIsDelivered()
    {
        var sink = new SceneMessageSink(_env.Context);
        sink.SendMessage("Nobody", "onLogout", "x");
        _env.Step();
        Assert.True(_env.Logged(LogLevel.Warning, "no active object 'Nobody'"));

        var receiver = new SceneObject(_env.Context, "SDKAndroid").AddComponent<Receiver>();
        sink.Dispose();
        sink.SendMessage("SDKAndroid", "onLoginSuccess", "late");
        _env.Step();

        Assert.Empty(receiver.Seen);
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Seen { get; } = [];

        public List<int> Threads { get; } = [];

        public void onLoginSuccess(string code)
        {
            Seen.Add(code);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
