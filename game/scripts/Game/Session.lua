-- The player's way through the game, apart from any screen: connect to a server from the list, log in
-- with the SDK's open id, list, create and pick roles, enter the shared world, chat. After a lost
-- connection comes back it logs in again and returns to where the player was.
-- Events (session.events): "net" (state, detail), "loggedIn" (roles), "role" (role), "entered" (resp),
-- "leftWorld" (), "chat" (line), "notice" (notice), "joined" (player), "left" (roleId, name), "refused" (error),
-- "kicked" (error: another login took the account; the session is over), "moved" (move), "serverTime" (Unix ms
-- carried by a reply).
local Proto = require("Net.Proto")
local Network = require("Net.Network")
local Event = require("Common.Event")

local Session = class("Session")

local MODULE = "Session"
local Id = Proto.Id

Session.Stage = {
    Offline = "offline",
    LoggingIn = "loggingIn",
    Roles = "roles",
    Entering = "entering",
    World = "world",
}

Session.ChatChannelWorld = "CHAT_CHANNEL_WORLD"

-- network: a Network (made here when nil); clientVersion: sent with the login.
function Session:ctor(network, clientVersion)
    self.events = Event.new(Event)
    self.net = network or Network.new(Network)
    self.clientVersion = clientVersion or "0"
    self.stage = Session.Stage.Offline
    self.openId = nil
    self.server = nil
    self.roles = {}
    self.role = nil     -- the chosen role
    self.wantWorld = false
    self.others = {}    -- role id -> PlayerInfo of the players present
    self.world = nil    -- the last EnterWorldResp

    self.net:OnStateChanged(function(state, detail) self:OnNetState(state, detail) end)
    self.net:Listen(Id.LoginResp, function(resp) self:OnLoginResp(resp) end)
    self.net:Listen(Id.CreateRoleResp, function(resp) self:OnCreateRoleResp(resp) end)
    self.net:Listen(Id.SelectRoleResp, function(resp) self:OnSelectRoleResp(resp) end)
    self.net:Listen(Id.EnterWorldResp, function(resp) self:OnEnterWorldResp(resp) end)
    self.net:Listen(Id.LeaveWorldResp, function() self:OnLeaveWorldResp() end)
    self.net:Listen(Id.PlayerJoinNotify, function(n) self:OnJoin(n.player) end)
    self.net:Listen(Id.PlayerLeaveNotify, function(n) self:OnLeave(n) end)
    self.net:Listen(Id.MoveNotify, function(n) self:OnMove(n) end)
    self.net:Listen(Id.ChatNotify, function(n) self.events:Emit("chat", n) end)
    self.net:Listen(Id.ServerNotice, function(n) self.events:Emit("notice", n) end)
    self.net:Listen(Id.ErrorResp, function(e, seq) self:OnError(e, seq) end)
end

function Session:Start(server, openId)
    self.server = server
    self.openId = openId
    self.stage = Session.Stage.LoggingIn
    self.net:Connect(server.host, server.port)
end

-- Forgets where the player was: nothing is waiting to be entered again.
function Session:Reset()
    self.stage = Session.Stage.Offline
    self.role = nil
    self.wantWorld = false
    self.others = {}
    self.world = nil
end

-- Leaves the server on purpose (logout, another server): the connection closes and nothing reconnects.
function Session:Leave()
    self:Reset()
    self.net:Close()
end

-- Gives up a connection that is being tried or waits for its next try; true when there was one.
function Session:CancelConnect()
    local state = self.net.state
    if state ~= Network.State.Connecting and state ~= Network.State.Waiting then
        return false
    end
    Log.Info(MODULE, "connecting given up")
    self:Leave()
    return true
end

-- Back to the role list on the same connection; false when not in the world.
function Session:LeaveWorld()
    if self.stage ~= Session.Stage.World then
        return false
    end
    self.wantWorld = false
    return self.net:Send(Id.LeaveWorldReq, {}) ~= nil
end

function Session:OnLeaveWorldResp()
    self.stage = Session.Stage.Roles
    self.role = nil
    self.others = {}
    self.world = nil
    self.events:Emit("leftWorld")
end

function Session:OnNetState(state, detail)
    if state == Network.State.Connected then
        self:SendLogin()
    elseif state == Network.State.Waiting or state == Network.State.Closed then
        self.others = {}
        if self.stage ~= Session.Stage.Offline then
            self.stage = Session.Stage.LoggingIn
        end
    end
    self.events:Emit("net", state, detail)
end

function Session:SendLogin()
    self.stage = Session.Stage.LoggingIn
    self.net:Send(Id.LoginReq, { open_id = self.openId, client_version = self.clientVersion })
end

function Session:OnLoginResp(resp)
    self.roles = resp.roles or {}
    self.stage = Session.Stage.Roles
    self.events:Emit("serverTime", resp.server_time)
    Log.Info(MODULE, "account %d: %d roles", resp.account_id, #self.roles)
    -- Back after a lost connection: pick the same role and walk back in, if the server still has it.
    if self.wantWorld and self.role ~= nil then
        for _, role in ipairs(self.roles) do
            if role.role_id == self.role.role_id then
                self.events:Emit("loggedIn", self.roles)
                self:SelectRole(role.role_id)
                return
            end
        end
        self.wantWorld = false
        self.role = nil
    end
    self.events:Emit("loggedIn", self.roles)
end

function Session:CreateRole(name, roleClass, appearance)
    return self.net:Send(Id.CreateRoleReq, { name = name, role_class = roleClass, appearance = appearance or 0 })
end

function Session:OnCreateRoleResp(resp)
    self.roles[#self.roles + 1] = resp.role
    Log.Info(MODULE, "role %s created", resp.role.name)
    self.events:Emit("created", resp.role)
end

-- Picks the role and enters the world with it.
function Session:SelectRole(roleId)
    self.wantWorld = true
    self.stage = Session.Stage.Entering
    return self.net:Send(Id.SelectRoleReq, { role_id = roleId })
end

function Session:OnSelectRoleResp(resp)
    self.role = resp.role
    self.events:Emit("role", resp.role)
    self.net:Send(Id.EnterWorldReq, {})
end

function Session:OnEnterWorldResp(resp)
    self.world = resp
    self.stage = Session.Stage.World
    self.events:Emit("serverTime", resp.server_time)
    self.others = {}
    for _, p in ipairs(resp.others or {}) do
        self.others[p.role_id] = p
    end
    self.net:ResetBackoff()
    Log.Info(MODULE, "entered the world as %s with %d others", resp.self.name, #(resp.others or {}))
    self.events:Emit("entered", resp)
end

function Session:OnJoin(player)
    self.others[player.role_id] = player
    self.events:Emit("joined", player)
end

function Session:OnLeave(notify)
    self.others[notify.role_id] = nil
    self.events:Emit("left", notify.role_id, notify.name)
end

function Session:OnMove(move)
    local p = self.others[move.role_id]
    if p ~= nil and move.path ~= nil and #move.path > 0 then
        p.pos = move.path[#move.path]
    end
    self.events:Emit("moved", move)
end

function Session:OnError(err, sequence)
    Log.Info(MODULE, "request %d refused: %s %s", err.req_msg_id, tostring(err.code), err.text or "")
    local kicked = err.code == "ERROR_CODE_LOGGED_IN_ELSEWHERE"
    if kicked then
        -- Another login took the account: this session is over. Closing on purpose keeps it from coming back,
        -- since a reconnect would log in again and take the account from the player now using it.
        Log.Info(MODULE, "logged in elsewhere; the connection closes")
        self:Leave()
    end
    self.events:Emit("refused", err, sequence)
    if kicked then
        self.events:Emit("kicked", err)
    end
end

-- Sends a route ({x, y} cells, the first next to where the player stands); false when not in the world.
function Session:Move(cells)
    if self.stage ~= Session.Stage.World or #cells == 0 then
        return false
    end
    return self.net:Send(Id.MoveReq, { path = cells }) ~= nil
end

-- Sends a chat line; returns false when there is nothing to send or no world to send it to.
function Session:Chat(text)
    text = text and text:match("^%s*(.-)%s*$") or ""
    if text == "" or self.stage ~= Session.Stage.World then
        return false
    end
    return self.net:Send(Id.ChatReq, { channel = Session.ChatChannelWorld, text = text }) ~= nil
end

function Session:OthersCount()
    local n = 0
    for _ in pairs(self.others) do
        n = n + 1
    end
    return n
end

return Session
