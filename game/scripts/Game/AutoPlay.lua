-- Plays the first steps by itself when the environment asks for it: WAYSTONE_DEMO_AUTOPLAY=1 takes the
-- first server, the first role (or a new one named WAYSTONE_DEMO_ROLE), enters the lobby and says
-- WAYSTONE_DEMO_CHAT once to every other player it meets; =roles stops at the role list.
-- WAYSTONE_DEMO_UNTIL ends the run once a goal is reached (see AutoPlay.ParseGoal), so a scripted run
-- stops when it has done its part instead of after a fixed time.
-- Headless runs, end-to-end checks and screenshots use it; a player at the window never sets it.
local AutoPlay = class("AutoPlay")

local MODULE = "AutoPlay"
local DEFAULT_CLASS = "ROLE_CLASS_MAGE"

-- getenv(name): os.getenv by default. Returns nil when autoplay is off.
function AutoPlay.FromEnvironment(getenv)
    getenv = getenv or os.getenv
    local on = getenv("WAYSTONE_DEMO_AUTOPLAY")
    if on == nil or on == "" or on == "0" then
        return nil
    end
    local goal, reason = AutoPlay.ParseGoal(getenv("WAYSTONE_DEMO_UNTIL"))
    if reason then
        Log.Error("WAYSTONE_DEMO_UNTIL ignored: %s", reason)
    end
    return AutoPlay.new(AutoPlay, getenv("WAYSTONE_DEMO_ROLE"), getenv("WAYSTONE_DEMO_CHAT"), on == "roles", goal)
end

-- "world": in the world; "world:N": entered it N times (reconnects enter again); "chat": its own line came
-- back from the server (so every player present has it) and a line of another player's arrived.
-- Returns the goal, or nil (and a reason for text that is no goal).
function AutoPlay.ParseGoal(text)
    if text == nil or text == "" then
        return nil
    end
    if text == "chat" then
        return { kind = "chat", text = text }
    end
    if text == "world" then
        return { kind = "world", count = 1, text = text }
    end
    local count = string.match(text, "^world:(%d+)$")
    count = count and math.tointeger(tonumber(count))
    if count and count >= 1 then
        return { kind = "world", count = count, text = text }
    end
    return nil, string.format("'%s' is not world, world:N (N >= 1) or chat", text)
end

-- quit: ends the run (Application.Quit by default).
function AutoPlay:ctor(roleName, chatLine, stopAtRoles, goal, quit)
    self.roleName = roleName
    self.stopAtRoles = stopAtRoles
    self.chatLine = chatLine
    self.greeted = {}
    self.goal = goal
    self.quit = quit or function() Application.Quit() end
    self.entries = 0
    self.ownLineBack = false
    self.otherLineHeard = false
    self.done = false
end

function AutoPlay:Attach(app)
    local session = app.session
    Log.Info(MODULE, "on")
    app.events:On("ready", function(servers)
        if session.stage == "offline" then
            app:EnterServer(servers[1])
        end
    end)
    session.events:On("loggedIn", function(roles)
        if session.wantWorld or self.stopAtRoles then
            return
        end
        if #roles > 0 then
            session:SelectRole(roles[1].role_id)
        else
            -- Role names take 2 to 12 characters; an open id is cut to that (whole characters).
            local id = app.sdk.openId or "x"
            local cut = id:sub(1, (utf8.offset(id, 13) or (#id + 1)) - 1)
            session:CreateRole(self.roleName or ((utf8.len(cut) or 0) >= 2 and cut or ("p" .. cut)), DEFAULT_CLASS, 0)
        end
    end)
    session.events:On("created", function(role)
        session:SelectRole(role.role_id)
    end)
    session.events:On("entered", function(resp)
        self.entries = self.entries + 1
        for _, p in ipairs(resp.others or {}) do
            self:Greet(session, p)
        end
        self:CheckGoal()
    end)
    session.events:On("chat", function(line)
        if session.role and line.sender_role_id == session.role.role_id then
            self.ownLineBack = true
        elseif not string.find(line.sender_name or "", "^bot%-") then
            self.otherLineHeard = true
        end
        self:CheckGoal()
    end)
    session.events:On("joined", function(player)
        self:Greet(session, player)
    end)
end

function AutoPlay:CheckGoal()
    local goal = self.goal
    if goal == nil or self.done then
        return
    end
    local reached
    if goal.kind == "world" then
        reached = self.entries >= goal.count
    else
        reached = self.otherLineHeard and (self.ownLineBack or self.chatLine == nil)
    end
    if reached then
        self.done = true
        Log.Info(MODULE, "goal %s reached", goal.text)
        self.quit()
    end
end

-- Bots (open ids "bot-N") chat by themselves; the line goes to each player once.
function AutoPlay:Greet(session, player)
    if self.chatLine == nil or self.greeted[player.role_id] or string.find(player.name, "^bot%-") then
        return
    end
    self.greeted[player.role_id] = true
    session:Chat(self.chatLine)
end

return AutoPlay
