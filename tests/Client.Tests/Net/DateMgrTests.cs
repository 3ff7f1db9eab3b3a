using System.Globalization;
using Waystone.Client.Net;
using Waystone.Client.Tests.Infrastructure;
using Waystone.DevServer.Game;
using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Net;

/// <summary>
/// The game clock over a real loopback connection to the DevServer's time reply, on the engine's
/// hand-driven clock: the clock thread only sees time the test moves, so every figure is exact.
/// </summary>
public sealed class DateMgrTests : IAsyncLifetime
{
    private const double Step = 0.25;

    private static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    private readonly TestEnvironment _env = new();
    private readonly NetScripts _scripts = new();
    private readonly SettableTimeProvider _serverClock = new(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
    private GameServerRig _rig = null!;
    private SocketClient _client = null!;
    private GameConnection _server = null!;
    private DateMgr _date = null!;

    public async Task InitializeAsync()
    {
        _rig = await GameServerRig.StartAsync(_serverClock);
        (_client, _server) = Connect("client");
        _date = new SceneObject(_env.Context, "Date").AddComponent<DateMgr>();
        _date.TimeZone = Plus8;
        _scripts.Host.Globals.Set("dateMgr", _date);
    }

    public async Task DisposeAsync()
    {
        _scripts.Dispose();
        _env.Dispose();
        await _rig.DisposeAsync();
    }

    [Fact]
    public void Reply_SetsTheClockToServerTimePlusHalfTheRoundTrip()
    {
        _server.Faults = new GameFaults { SendDelay = TimeSpan.FromMilliseconds(300) };
        _scripts.Run("dateMgr:StartPingTime(client)");
        // 400 ms pass on the engine clock while the reply is held back.
        _env.Clock.AdvanceSeconds(0.4);
        NetPump.Until(() => _date.init, "the first reply");

        Assert.Equal(DateTimeOffset.Parse("2023-11-14T22:13:20.200Z", CultureInfo.InvariantCulture), _date.GameTime);
        Assert.Equal(TimeSpan.FromHours(8), _date.GameTime.Offset);
        Assert.Equal(200, _date.pingTime);
        Assert.Equal(1_700_000_000_000, _date.timeLong);
        Assert.Equal(3, _date.week);
        Assert.Equal(DateTimeOffset.Parse("2023-11-16T00:00:00+08:00", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds(), _date.nextZeroTimeUnixTimeMilliseconds);
        Assert.False(_date.b_SendStartPing);
        Assert.DoesNotContain(_scripts.Log, l => l.StartsWith("msg", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0f, 1.0)]
    [InlineData(-3f, 1.0)]
    public void TimeP_ScalesTheClockBetweenReplies_AndTheNextReplyResetsIt(float timeP, double factor)
    {
        StartAndWaitForFirstReply();
        _server.Faults = new GameFaults { IgnoreIncoming = true };
        var start = _date.GameTime;
        _scripts.Run($"dateMgr.TimeP = {timeP.ToString(CultureInfo.InvariantCulture)}");

        AdvanceClock(1.5);
        Assert.Equal(start.AddSeconds(1.5 * factor), _date.GameTime);
        Assert.Equal(timeP > 0 ? timeP : 1f, _scripts.Host.DoString<double>("return dateMgr.TimeP"), 3);

        // Past 3 s since the first ping the clock thread pings again; the reply brings the clock back to the server's.
        _server.Faults = GameFaults.None;
        var pings = _server.FramesReceived;
        AdvanceClock(1.75);
        NetPump.Until(() => _server.FramesReceived > pings && !_date.b_SendStartPing, "the second reply");
        Assert.Equal(_serverClock.Now, _date.GameTime);
    }

    [Fact]
    public void FirstReport_GivesTimePassDayWithZero_ThenOnlySetTime()
    {
        StartAndWaitForFirstReply();
        _server.Faults = new GameFaults { IgnoreIncoming = true };
        var now = _serverClock.Now.ToUnixTimeMilliseconds();
        var nextZero = DateTimeOffset.Parse("2023-11-16T00:00:00+08:00", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();

        _scripts.Run("dateMgr:SetLuaTable(time)");
        Assert.Equal([$"day 3 0 {nextZero} {now}", $"set {now} 0.000 0"], _scripts.TimeLog);

        RunGameSeconds(2);
        Assert.Equal(
            [$"day 3 0 {nextZero} {now}", $"set {now} 0.000 0", $"set {now + 1000} 1.000 0", $"set {now + 2000} 1.000 0"],
            _scripts.TimeLog);
    }

    [Theory]
    [InlineData("2024-03-05T23:59:59+08:00", 3, 1, "2024-03-07T00:00:00+08:00")]
    [InlineData("2024-12-31T23:59:59+08:00", 3, -365, "2025-01-02T00:00:00+08:00")]
    [InlineData("2023-12-31T23:59:59+08:00", 1, -364, "2024-01-02T00:00:00+08:00")]
    public void CrossingMidnight_ReportsTheDayChangeOnce_WithTheNewWeekdayAndNextMidnight(string start, int week, int days, string nextMidnight)
    {
        _serverClock.Now = DateTimeOffset.Parse(start, CultureInfo.InvariantCulture);
        StartAndWaitForFirstReply();
        _server.Faults = new GameFaults { IgnoreIncoming = true };
        _scripts.Run("dateMgr:SetLuaTable(time)");
        Assert.StartsWith("day ", _scripts.TimeLog[0], StringComparison.Ordinal);

        RunGameSeconds(3);

        var midnight = _serverClock.Now.AddSeconds(1).ToUnixTimeMilliseconds();
        var next = DateTimeOffset.Parse(nextMidnight, CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
        var days2 = _scripts.TimeLog.Where(l => l.StartsWith("day ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, days2.Count);
        Assert.Equal($"day {week} {days} {next} {midnight}", days2[1]);
        Assert.Equal($"set {midnight} 1.000 0", _scripts.TimeLog[3]);
        Assert.Equal(next, _date.nextZeroTimeUnixTimeMilliseconds);
    }

    [Theory]
    [InlineData(true, 9999)]
    [InlineData(false, 375)]
    public void OutstandingPing_ReportsHalfItsWait_Or9999WhenDisconnected(bool disconnect, int expected)
    {
        StartAndWaitForFirstReply();
        _server.Faults = new GameFaults { IgnoreIncoming = true };
        _scripts.Run("dateMgr:SetLuaTable(time)");
        if (disconnect)
        {
            _server.Abort();
            NetPump.Frames(_env, () => _scripts.Log.Any(l => l.StartsWith("dic", StringComparison.Ordinal)), "the disconnect");
        }

        // The clock thread pings once more than 3 s have passed (at 3.25 s); the report at 4 s sees it outstanding.
        RunGameSeconds(4);

        Assert.True(_date.b_SendStartPing);
        Assert.EndsWith($" {expected}", _scripts.TimeLog[^1], StringComparison.Ordinal);
        Assert.EndsWith(" 0", _scripts.TimeLog[^2], StringComparison.Ordinal);
    }

    [Fact]
    public void StartPingTimeWithAnotherClient_RegistersTheReplyThereToo()
    {
        StartAndWaitForFirstReply();
        var (_, second) = Connect("other");
        _serverClock.Now = _serverClock.Now.AddHours(5);

        _scripts.Run("dateMgr:StartPingTime(other)");
        NetPump.Until(() => _date.GameTime == _serverClock.Now, "the reply on the second client");
        NetPump.Frames(_env, () => second.FramesSent == 1, "the reply to be sent");
        _env.Frames(3);

        _scripts.Run("dateMgr:StartPingTime(client)");
        Assert.False(_env.Logged(LogLevel.Error, "重复添加"));
        Assert.DoesNotContain(_scripts.Log, l => l.StartsWith("msg", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplyThatDoesNotDecode_IsLogged_AndTheClockKeepsItsValue()
    {
        StartAndWaitForFirstReply();
        var before = _date.GameTime;

        _server.SendRaw(FrameCodec.Encode(DateMgr.ReplyMsgId, 1, [0xFF, 0xFF]));
        NetPump.Until(() => _env.Lines.Any(l => l.Level == LogLevel.Exception), "the decode error");

        Assert.Equal(before, _date.GameTime);
        Assert.True(_date.init);
    }

    [Fact]
    public void RestartAndDestroy_StopTheClockThread()
    {
        StartAndWaitForFirstReply();
        var pings = _server.FramesReceived;

        _scripts.Run("dateMgr:StartPingTime(client)");
        // Its reply too: one still on the way after the destroy would set the time under the assert below.
        NetPump.Until(() => _server.FramesReceived == pings + 1 && !_date.b_SendStartPing, "the reply to the restart's ping");
        Assert.True(_date.IsClockRunning);
        var thread = _date.ClockThread!;

        EngineObject.Destroy(_date.SceneObject);
        _env.Step();

        // The thread has ended, not just been let go: nothing is left that could move the time.
        Assert.False(_date.IsClockRunning);
        Assert.False(thread.IsAlive);
        var frozen = _date.GameTime;
        _env.Clock.AdvanceSeconds(5);
        Assert.Equal(frozen, _date.GameTime);
    }

    private (SocketClient Client, GameConnection Server) Connect(string global)
    {
        _scripts.Run($"{global} = SocketClient.New(net) {global}:Connect('n', '127.0.0.1', {_rig.Port})");
        var server = _rig.NextConnection();
        var client = _scripts.Host.DoString<SocketClient>($"return {global}");
        NetPump.Frames(_env, client.GetConnectState, "the connect");
        return (client, server);
    }

    private void StartAndWaitForFirstReply()
    {
        _scripts.Run("dateMgr:StartPingTime(client)");
        NetPump.Until(() => _date.init && !_date.b_SendStartPing, "the first reply");
    }

    /// <summary>Moves the engine clock and waits until the clock thread has stepped past it.</summary>
    private void AdvanceClock(double seconds)
    {
        _env.Clock.AdvanceSeconds(seconds);
        var target = _env.Clock.Elapsed;
        NetPump.Until(() => _date.ClockReading >= target, "the clock thread");
    }

    /// <summary>Runs frames of a quarter second, each after the clock thread has caught up with it.</summary>
    private void RunGameSeconds(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Step); i++)
        {
            AdvanceClock(Step);
            _env.Context.RunFrame();
        }
    }
}
