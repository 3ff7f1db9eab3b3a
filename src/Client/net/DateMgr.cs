using System.Globalization;
using Google.Protobuf.WellKnownTypes;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Net;

/// <summary>
/// The game clock: the server's time learned from a ping exchange (1009 out, 1010 back) over a
/// <see cref="SocketClient"/>, advanced between replies by a background thread at <see cref="TimeP"/>
/// times real speed. Once a second of game time it reports the time to the scripts' time table
/// ("SetTime") and tells them when the calendar day has changed ("TimePassDay").
/// </summary>
/// <remarks>
/// Real time here is the engine's clock (<see cref="TimeState.Clock"/>): the window's system timer in the
/// App, a hand-driven clock in tests and headless runs. The once-a-second reports follow game time, so
/// they pause with the game; the clock thread does not.
/// </remarks>
[ScriptClass("DateMgr")]
public sealed partial class DateMgr : Behaviour, IScriptLifetime
{
    public const int PingMsgId = 1009;
    public const int ReplyMsgId = 1010;
    public const short PingSequence = 1;

    /// <summary>Real seconds between pings.</summary>
    public const double PingIntervalSeconds = 3.0;

    /// <summary>Delay reported while a ping is outstanding on a connection that is down.</summary>
    public const int DisconnectedPingTime = 9999;

    /// <summary>Game seconds between reports.</summary>
    public const float ReportIntervalSeconds = 1f;

    private const int Sunday = 7;
    private const double HalfRoundTrip = 0.5;

    private static readonly byte[] luaByteBuffer = [];

    private readonly object _timeLock = new();
    private readonly HashSet<SocketClient> _registeredOn = [];

    // Guarded by _timeLock.
    private DateTimeOffset _gameTime;
    private DateTimeOffset _gameTime1;
    private DateTimeOffset _startTime;
    private DateTimeOffset _nextZeroTime;
    private long _nextZeroTimeUnixTimeMilliseconds;
    private double _mim;
    private int _pingTime;
    private long _timeLong;
    private int _week;
    private int _count = 1;
    private TimeSpan _pingSentAt;
    private TimeSpan _clockReading;

    private float _timeP;
    private volatile bool _init;
    private volatile bool _bSendStartPing;
    private volatile SocketClient? _client;
    private IClock? _clock;
    private Thread? _timeThread;
    private CancellationTokenSource? _stopClock;
    private ScriptTable? _table;

    /// <summary>A slot for scripts; not read natively.</summary>
    [ScriptMember]
    public string? timeShow;

    /// <summary>Clock speed factor; values ≤ 0 count as (and are replaced by) 1.</summary>
    /// <remarks>Any thread.</remarks>
    [ScriptMember]
    public float TimeP
    {
        get => Volatile.Read(ref _timeP);
        set => Volatile.Write(ref _timeP, value);
    }

    /// <summary>Real seconds accumulated since the last ping was sent.</summary>
    /// <remarks>Any thread.</remarks>
    [ScriptMember]
    public double mim
    {
        get
        {
            lock (_timeLock)
            {
                return _mim;
            }
        }
        set
        {
            lock (_timeLock)
            {
                _mim = value;
            }
        }
    }

    /// <summary>The device's time zone, in which times are shown and days are counted.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The current server time, in the device's offset.</summary>
    /// <remarks>Any thread.</remarks>
    public DateTimeOffset GameTime
    {
        get
        {
            lock (_timeLock)
            {
                return _gameTime;
            }
        }
    }

    /// <summary>The next midnight after the game time's date, in Unix milliseconds.</summary>
    /// <remarks>Any thread.</remarks>
    public long nextZeroTimeUnixTimeMilliseconds
    {
        get
        {
            lock (_timeLock)
            {
                return _nextZeroTimeUnixTimeMilliseconds;
            }
        }
    }

    /// <summary>Half the request-to-reply time of the last ping in milliseconds; 9999 while disconnected.</summary>
    /// <remarks>Any thread.</remarks>
    public int pingTime
    {
        get
        {
            lock (_timeLock)
            {
                return _pingTime;
            }
        }
    }

    /// <summary>The last raw server value (Unix milliseconds).</summary>
    /// <remarks>Any thread.</remarks>
    public long timeLong
    {
        get
        {
            lock (_timeLock)
            {
                return _timeLong;
            }
        }
    }

    /// <summary>Day of the week at the last reply: Monday 1 to Sunday 7.</summary>
    /// <remarks>Any thread.</remarks>
    public int week
    {
        get
        {
            lock (_timeLock)
            {
                return _week;
            }
        }
    }

    /// <summary>A first reply has arrived.</summary>
    /// <remarks>Any thread.</remarks>
    public bool init => _init;

    /// <summary>A ping is outstanding.</summary>
    /// <remarks>Any thread.</remarks>
    public bool b_SendStartPing => _bSendStartPing;

    public bool IsClockRunning => _timeThread is { IsAlive: true };

    /// <summary>The clock thread, or null while none runs (lets tests see that a stopped one has ended).</summary>
    internal Thread? ClockThread => _timeThread;

    /// <summary>The engine clock's reading at the clock thread's last step (lets tests wait for it).</summary>
    internal TimeSpan ClockReading
    {
        get
        {
            lock (_timeLock)
            {
                return _clockReading;
            }
        }
    }

    /// <summary>
    /// Starts the exchange on <paramref name="client"/>: registers the reply handler there (once per
    /// client), restarts the clock thread and sends a ping at once. Main thread.
    /// </summary>
    [ScriptMember]
    public void StartPingTime(SocketClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _registeredOn.RemoveWhere(c => !EngineObject.IsAlive(c));
        if (_registeredOn.Add(client))
        {
            client.AddEvent(ReplyMsgId, PingTimeEvent);
        }

        StopClockThread();
        _clock = Context.Time.Clock;
        _client = client;
        lock (_timeLock)
        {
            _pingSentAt = _clock.Elapsed;
        }

        var stop = new CancellationTokenSource();
        _stopClock = stop;
        _timeThread = new Thread(() => ClockLoop(stop.Token)) { IsBackground = true, Name = "DateMgr clock" };
        _timeThread.Start();
        SendStartPing();
    }

    /// <summary>Keeps the scripts' time table and reports now and then every second of game time. Main thread.</summary>
    [ScriptMember]
    public void SetLuaTable(ScriptTable table)
    {
        if (!ReferenceEquals(table, _table))
        {
            _table?.Dispose();
        }

        _table = table;
        // Setting the table again restarts the schedule rather than adding a second one.
        CancelInvoke(nameof(OneSecond));
        InvokeRepeating(nameof(OneSecond), ReportIntervalSeconds, ReportIntervalSeconds);
        OneSecond();
    }

    /// <summary>Sends the time ping; a ping on a connection that is down is dropped by the client.</summary>
    /// <remarks>Any thread (the clock thread sends every 3 s).</remarks>
    public void SendStartPing()
    {
        if (_clock is { } clock)
        {
            lock (_timeLock)
            {
                _pingSentAt = clock.Elapsed;
            }
        }

        // Raised before the send: a reply can arrive before SendByLua returns, and must find it set.
        _bSendStartPing = true;
        _client?.SendByLua(PingMsgId, PingSequence, luaByteBuffer);
    }

    /// <summary>
    /// The 1010 handler: sets the clock to the server's time plus half the round trip. A body that does
    /// not decode throws, and the socket client logs it; the clock keeps running from its last value.
    /// </summary>
    /// <remarks>Socket receive thread.</remarks>
    public void PingTimeEvent(NetPacket packet)
    {
        var value = Int64Value.Parser.ParseFrom(packet.msgData).Value;
        var now = (_clock ?? Context.Time.Clock).Elapsed;
        _bSendStartPing = false;
        lock (_timeLock)
        {
            var roundTrip = now - _pingSentAt;
            var utc = DateTimeOffset.FromUnixTimeMilliseconds(value);
            _gameTime = utc.ToOffset(TimeZone.GetUtcOffset(utc));
            _timeLong = value;
            _pingTime = (int)(roundTrip.TotalMilliseconds * HalfRoundTrip);
            _gameTime = _gameTime.AddTicks((long)(roundTrip.Ticks * HalfRoundTrip));
            if (!_init)
            {
                _startTime = _gameTime;
                _gameTime1 = _gameTime;
                ChangeDay();
                _init = true;
            }

            _week = WeekOf(_gameTime);
        }
    }

    /// <summary>Computes the next midnight after the game time's date in the device's time zone.</summary>
    /// <remarks>Any thread.</remarks>
    public void ChangeDay()
    {
        lock (_timeLock)
        {
            try
            {
                var midnight = _gameTime.Date.AddDays(1);
                // The offset in force at that midnight, so a daylight-saving change that day still gives the true instant.
                _nextZeroTime = new DateTimeOffset(midnight, TimeZone.GetUtcOffset(midnight));
                _nextZeroTimeUnixTimeMilliseconds = _nextZeroTime.ToUnixTimeMilliseconds();
                Context.Log.Debug(_nextZeroTime.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception ex)
            {
                Context.Log.Info(_gameTime.Date.ToString(CultureInfo.InvariantCulture) + " " + _timeLong.ToString(CultureInfo.InvariantCulture));
                Context.Log.Exception(ex);
            }
        }
    }

    /// <summary>The once-a-second report: "TimePassDay" when due, then "SetTime". Main thread.</summary>
    public void OneSecond()
    {
        if (!_init || ScriptReference.IsAbsent(_table))
        {
            return;
        }

        int? daysPassed = null;
        int week;
        double nextZero;
        double now;
        lock (_timeLock)
        {
            if (_startTime.DayOfYear == _gameTime.DayOfYear)
            {
                if (_count >= 1)
                {
                    daysPassed = 0;
                }
            }
            else
            {
                // Negative across a year boundary.
                daysPassed = _gameTime.DayOfYear - _startTime.DayOfYear;
                _startTime = _gameTime;
                ChangeDay();
                _count = 1;
                // The weekday of the new day, not of the last reply (which is from before midnight).
                _week = WeekOf(_gameTime);
            }

            week = _week;
            nextZero = _nextZeroTimeUnixTimeMilliseconds;
            now = _gameTime.ToUnixTimeMilliseconds();
        }

        if (daysPassed is { } days)
        {
            LuaTableExtend.CallSelf(_table, "TimePassDay", week, days, nextZero, now);
            lock (_timeLock)
            {
                _count--;
            }
        }

        DateTimeOffset gameTime;
        double seconds;
        int ping;
        lock (_timeLock)
        {
            if (_bSendStartPing)
            {
                _pingTime = _clock is { } clock ? (int)((clock.Elapsed - _pingSentAt).TotalMilliseconds * HalfRoundTrip) : 0;
                if (_client is not { } client || !client.GetConnectState())
                {
                    _pingTime = DisconnectedPingTime;
                }
            }

            gameTime = _gameTime;
            seconds = (_gameTime - _gameTime1).TotalSeconds;
            ping = _pingTime;
        }

        LuaTableExtend.CallSelf(_table, "SetTime", (double)gameTime.ToUnixTimeMilliseconds(), seconds, ping);
        lock (_timeLock)
        {
            // The reported instant, so that the intervals of successive reports add up.
            _gameTime1 = gameTime;
        }
    }

    protected override void OnDestroy()
    {
        StopClockThread();
        _table?.Dispose();
        _table = null;
    }

    private static int WeekOf(DateTimeOffset time) => time.DayOfWeek == DayOfWeek.Sunday ? Sunday : (int)time.DayOfWeek;
}
