using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>
/// Calls from native code one after another, such as a frame's delivery of received messages: the message handler
/// of the protected calls is pushed once for the run, and each call pushes only its function and arguments, so no
/// stack is shuffled per call. Messages can also be gathered into a batch and handed to a script function in one
/// call: their ids, sequences and where each body starts as three fresh arrays, and the bodies side by side as one
/// string. Script errors throw <see cref="ScriptException"/>; the calls before the failing one stand. Dispose ends
/// the run and leaves the stack as it found it.
/// </summary>
/// <remarks>Main thread. Calls made by the called scripts (back into native code and out again) may nest freely.</remarks>
public ref struct ScriptCallRun
{
    // Function, self and three arguments, or the batch's function, self, count, arrays and bodies, and spare.
    private const int CallSlots = 10;

    private readonly LuaHost _host;
    private readonly nint _L;
    private readonly int _base;
    private readonly int _handler;
    private int _batch;
    private int _batchCount;
    private long _batchBytes;

    internal ScriptCallRun(LuaHost host)
    {
        host.EnsureOpen();
        host.DrainReleased();
        _host = host;
        _L = host.L;
        _base = lua_gettop(_L);
        host.EnsureStack(CallSlots + 4);
        host.PushMessageHandler();
        _handler = _base + 1;
    }

    /// <summary>Messages gathered since <see cref="BeginBatch"/>, not yet handed over.</summary>
    public readonly int BatchCount => _batchCount;

    /// <summary>Bytes of the bodies gathered since <see cref="BeginBatch"/>.</summary>
    public readonly long BatchBytes => _batchBytes;

    /// <summary>True between <see cref="BeginBatch"/> and <see cref="CallBatch"/>.</summary>
    public readonly bool IsBatching => _batch != 0;

    /// <summary>
    /// <paramref name="function"/>(<paramref name="self"/>, <paramref name="a1"/>, <paramref name="a2"/>, the bytes as
    /// a string): the shape of a received message's delivery. An absent function (or a closed host) does nothing.
    /// </summary>
    public readonly void Call(ScriptFunction? function, ScriptTable? self, int a1, int a2, ReadOnlySpan<byte> a3)
    {
        if (!Ready(function))
        {
            return;
        }

        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, function!.Reference);
        _host.Values.PushReference(L, self);
        lua_pushinteger(L, a1);
        lua_pushinteger(L, a2);
        LuaHost.PushBytes(L, a3);
        Invoke(4);
    }

    /// <summary><paramref name="function"/>(<paramref name="a1"/>, <paramref name="a2"/>, the bytes as a string), without a self.</summary>
    public readonly void Call(ScriptFunction? function, int a1, int a2, ReadOnlySpan<byte> a3)
    {
        if (!Ready(function))
        {
            return;
        }

        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, function!.Reference);
        lua_pushinteger(L, a1);
        lua_pushinteger(L, a2);
        LuaHost.PushBytes(L, a3);
        Invoke(3);
    }

    /// <summary>Starts a batch of messages: three new arrays sized for <paramref name="capacity"/> messages.</summary>
    public void BeginBatch(int capacity)
    {
        if (_batch != 0)
        {
            throw new InvalidOperationException("A batch is already open in this run.");
        }

        if (_host.IsClosed)
        {
            return;
        }

        var L = _L;
        var size = Math.Max(capacity, 0);
        lua_createtable(L, size, 0);
        lua_createtable(L, size, 0);
        lua_createtable(L, size < int.MaxValue ? size + 1 : size, 0);
        _batch = lua_gettop(L) - 2;
        _batchCount = 0;
        _batchBytes = 0;
    }

    /// <summary>
    /// Appends a message to the open batch: its id, its sequence and where its body, of
    /// <paramref name="bodyLength"/> bytes, starts in the bodies string (the caller gathers the bytes in order).
    /// </summary>
    public void AddToBatch(int id, int sequence, int bodyLength)
    {
        if (_batch == 0)
        {
            throw new InvalidOperationException("No batch is open in this run.");
        }

        var L = _L;
        var n = ++_batchCount;
        lua_pushinteger(L, id);
        lua_rawseti(L, _batch, n);
        lua_pushinteger(L, sequence);
        lua_rawseti(L, _batch + 1, n);
        lua_pushinteger(L, _batchBytes + 1);
        lua_rawseti(L, _batch + 2, n);
        _batchBytes += bodyLength;
    }

    /// <summary>
    /// <paramref name="function"/>(<paramref name="self"/>, count, ids, sequences, <paramref name="bodies"/> as one
    /// string, starts) with the open batch, where body i is <c>bodies:sub(starts[i], starts[i + 1] - 1)</c> and
    /// starts[count + 1] is one past the last byte. The batch is closed either way: the arrays and the string belong
    /// to the script from here on. An absent function drops the batch.
    /// </summary>
    public void CallBatch(ScriptFunction? function, ScriptTable? self, ReadOnlySpan<byte> bodies)
    {
        if (_batch == 0)
        {
            throw new InvalidOperationException("No batch is open in this run.");
        }

        if (bodies.Length != _batchBytes)
        {
            throw new ArgumentException($"The bodies hold {bodies.Length} bytes; the batch's messages {_batchBytes}.", nameof(bodies));
        }

        var batch = _batch;
        var count = _batchCount;
        _batch = 0;
        _batchCount = 0;
        if (!Ready(function))
        {
            if (!_host.IsClosed)
            {
                lua_settop(_L, _handler);
            }

            return;
        }

        var L = _L;
        lua_pushinteger(L, bodies.Length + 1L);
        lua_rawseti(L, batch + 2, count + 1L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, function!.Reference);
        _host.Values.PushReference(L, self);
        lua_pushinteger(L, count);
        lua_pushvalue(L, batch);
        lua_pushvalue(L, batch + 1);
        LuaHost.PushBytes(L, bodies);
        lua_pushvalue(L, batch + 2);
        Invoke(6);
    }

    public readonly void Dispose()
    {
        if (!_host.IsClosed)
        {
            lua_settop(_L, _base);
        }
    }

    private readonly bool Ready(ScriptFunction? function) => function is not null && function.IsAliveIn(_host) && !_host.IsClosed;

    // Runs the call just pushed with the run's handler; afterwards only the handler (and an open batch) stay.
    private readonly void Invoke(int nargs)
    {
        var rest = _batch != 0 ? _batch + 2 : _handler;
        var status = lua_pcallk(_L, nargs, 0, _handler, 0, 0);
        if (status != LUA_OK)
        {
            var error = LuaHost.ReadError(_L, status);
            lua_settop(_L, rest);
            throw error;
        }

        lua_settop(_L, rest);
    }
}
