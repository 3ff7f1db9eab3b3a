-- The network table of the socket client: one connection to the game server, message bodies through
-- Net.Proto, listeners by message id, and reconnecting with back-off after a server close, a failed
-- attempt or a timed-out attempt. SocketClient calls OnMessage, OnConnectSuccess, OnConnectFaild,
-- OnConnectTimeout, OnDisconnect, OnServerDic and OnTick on this table, on the main thread.
local Proto = require("Net.Proto")
local Backoff = require("Net.Backoff")

local Network = class("Network")

local MODULE = "Net"
local MAX_SEQUENCE = 32767 -- the header's sequence is a signed 16-bit number; 0 marks pushes
local ABORTED = 995         -- a receive or connect ended by our own Close
-- Nothing heard for SOCKET_IDLE_TIMEOUT seconds (ConfigINI.ini): the time ping DateMgr sends every 3 s got no
-- reply, so the server is gone even though the socket never said so.
local IDLE = 10060

Network.State = {
    Idle = "idle",
    Connecting = "connecting",
    Connected = "connected",
    Waiting = "waiting", -- a reconnect is scheduled
    Closed = "closed",   -- closed on purpose; nothing reconnects
}

-- options.backoff: a Backoff; options.after(seconds, fn): the timer (Scheduler.After, unscaled, by default).
function Network:ctor(options)
    options = options or {}
    self.state = Network.State.Idle
    self.backoff = options.backoff or Backoff.new(Backoff)
    self.after = options.after or function(seconds, fn) return Scheduler.After(seconds, fn, true) end
    self.listeners = {}
    self.stateListeners = {}
    self.sequence = 0
    self.retryTimer = nil
    self.host, self.port = nil, nil
    self.client = options.client or SocketClient.New(self)
end

-- fn(state, detail): the connection changed; detail is the error code or the retry delay.
function Network:OnStateChanged(fn)
    self.stateListeners[#self.stateListeners + 1] = fn
end

function Network:SetState(state, detail)
    if self.state == state and detail == nil then
        return
    end
    self.state = state
    for _, fn in ipairs(self.stateListeners) do
        fn(state, detail)
    end
end

function Network:Connect(host, port)
    self.host, self.port = host, port
    self:CancelRetry()
    self.backoff:Reset()
    self:SetState(Network.State.Connecting)
    Log.Info(MODULE, "connecting to %s:%d", host, port)
    self.client:Connect(tostring(host) .. ":" .. tostring(port), host, port)
end

-- Closes on purpose: no reconnect follows.
function Network:Close()
    self:CancelRetry()
    self:SetState(Network.State.Closed)
    self.client:Close()
end

function Network:IsConnected()
    return self.state == Network.State.Connected
end

-- fn(body, sequence, msgId) for every message of msgId; returns fn so it can be removed.
function Network:Listen(msgId, fn)
    local list = self.listeners[msgId]
    if list == nil then
        list = {}
        self.listeners[msgId] = list
    end
    list[#list + 1] = fn
    return fn
end

function Network:Unlisten(msgId, fn)
    local list = self.listeners[msgId]
    if list == nil then
        return
    end
    for i = #list, 1, -1 do
        if list[i] == fn then
            table.remove(list, i)
        end
    end
end

-- Sends body as message msgId; returns the sequence the reply will carry, or nil when not connected.
function Network:Send(msgId, body)
    if not self:IsConnected() then
        return nil
    end
    self.sequence = self.sequence % MAX_SEQUENCE + 1
    self.client:SendByLua(msgId, self.sequence, Proto.Encode(msgId, body))
    return self.sequence
end

function Network:OnMessage(msgId, sequence, data)
    local list = self.listeners[msgId]
    if list == nil or #list == 0 then
        return
    end
    local ok, body = pcall(Proto.Decode, msgId, data)
    if not ok then
        -- A body that does not parse is the server's fault; drop it and keep the connection.
        Log.Error(MODULE, "message %d (sequence %d) does not decode: %s", msgId, sequence, tostring(body))
        return
    end
    if body == nil then
        return
    end
    -- A copy, so a listener that removes itself does not skip the next one.
    for _, fn in ipairs({ table.unpack(list) }) do
        fn(body, sequence, msgId)
    end
end

function Network:OnConnectSuccess()
    if self.state ~= Network.State.Connecting then
        return
    end
    Log.Info(MODULE, "connected to %s:%d", self.host, self.port)
    self:SetState(Network.State.Connected)
end

function Network:OnConnectFaild(code)
    -- Our own Close of a timed-out attempt ends it with "aborted"; the retry is already on its way.
    if self.state ~= Network.State.Connecting or code == ABORTED then
        return
    end
    Log.Info(MODULE, "connection to %s:%d failed (%d)", self.host, self.port, code)
    self:ScheduleRetry(code)
end

function Network:OnConnectTimeout()
    if self.state ~= Network.State.Connecting then
        return
    end
    Log.Info(MODULE, "connection to %s:%d timed out", self.host, self.port)
    self.client:Close()
    self:ScheduleRetry("timeout")
end

function Network:OnServerDic(code, bytes)
    if self.state ~= Network.State.Connected then
        return
    end
    if code == IDLE then
        Log.Info(MODULE, "no reply from %s:%d to the time ping; closing", self.host, self.port)
    end
    Log.Info(MODULE, "connection closed (%d, %d bytes)", code, bytes)
    self.client:Close()
    self:ScheduleRetry(code)
end

function Network:OnDisconnect()
end

function Network:OnTick()
end

function Network:ScheduleRetry(reason)
    self:CancelRetry()
    local delay = self.backoff:Next()
    self:SetState(Network.State.Waiting, delay)
    Log.Info(MODULE, "reconnecting in %.1f s (%s)", delay, tostring(reason))
    local timer
    timer = self.after(delay, function()
        if self.retryTimer ~= timer or self.state ~= Network.State.Waiting then
            return
        end
        self.retryTimer = nil
        self:SetState(Network.State.Connecting)
        self.client:ReConnect()
    end)
    self.retryTimer = timer
end

function Network:CancelRetry()
    local timer = self.retryTimer
    self.retryTimer = nil
    if timer ~= nil and type(timer) ~= "boolean" and timer.Stop then
        timer:Stop()
    end
end

-- The back-off starts again from its first delay once a session is back in business.
function Network:ResetBackoff()
    self.backoff:Reset()
end

return Network
