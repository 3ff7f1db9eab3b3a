-- Plays the first steps by itself when the environment asks for it: WAYSTONE_DEMO_AUTOPLAY=1 takes the
-- first server, the first role (or a new one named WAYSTONE_DEMO_ROLE), enters the lobby and says
-- WAYSTONE_DEMO_CHAT once to every other player it meets; =roles stops at the role list.
-- WAYSTONE_DEMO_WALK=DX,DY walks, once another player (not a bot) is in the world, to the walkable cell
-- nearest to DX, DY cells from where it stands, then sends a step onto a blocked cell beside its goal.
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
        Log.Error(MODULE, "WAYSTONE_DEMO_UNTIL ignored: %s", reason)
    end
    local auto = AutoPlay.new(AutoPlay, getenv("WAYSTONE_DEMO_ROLE"), getenv("WAYSTONE_DEMO_CHAT"), on == "roles", goal)
    auto.openMap = getenv("WAYSTONE_DEMO_MAP") == "1"
    local walk = getenv("WAYSTONE_DEMO_WALK")
    if walk ~= nil and walk ~= "" then
        local dx, dy = string.match(walk, "^(%-?%d+),(%-?%d+)$")
        if dx == nil then
            Log.Error(MODULE, "WAYSTONE_DEMO_WALK ignored: '%s' is not DX,DY", walk)
        else
            auto.walk = { dx = math.tointeger(tonumber(dx)), dy = math.tointeger(tonumber(dy)) }
        end
    end
    return auto
end

-- The walkable cell nearest to (x, y), rings outwards up to RINGS; nil when there is none.
local RINGS = 4
local function nearestWalkable(world, x, y)
    for r = 0, RINGS do
        for dy = -r, r do
            for dx = -r, r do
                if (math.abs(dx) == r or math.abs(dy) == r) and world:IsWalkable(x + dx, y + dy) then
                    return x + dx, y + dy
                end
            end
        end
    end
    return nil
end

-- A cell of the map beside (x, y) that nothing can stand on, searching outwards; nil when there is none near.
local PROBE_RINGS = 12
local function blockedNear(world, x, y)
    for r = 1, PROBE_RINGS do
        for dy = -r, r do
            for dx = -r, r do
                local cx, cy = x + dx, y + dy
                if (math.abs(dx) == r or math.abs(dy) == r) and cx >= 0 and cy >= 0 and cx < world.grid.Width
                    and cy < world.grid.Height and not world:IsWalkable(cx, cy) then
                    return cx, cy
                end
            end
        end
    end
    return nil
end

-- "world": in the world; "world:N": entered it N times (reconnects enter again); "chat": its own line came
-- back from the server (so every player present has it) and a line of another player's arrived; "walk": its
-- WAYSTONE_DEMO_WALK route walked to the end and the step onto a blocked cell refused; "watch": another
-- player's character walked a route to its end.
-- Returns the goal, or nil (and a reason for text that is no goal).
function AutoPlay.ParseGoal(text)
    if text == nil or text == "" then
        return nil
    end
    if text == "walk" or text == "watch" then
        return { kind = text, text = text }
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
    return nil, string.format("'%s' is not world, world:N (N >= 1), chat, walk or watch", text)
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
    self.walked = false
    self.probeRefused = false
    self.watched = false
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
    local world = app.world
    if world == nil then
        return
    end
    world.events:On("ready", function()
        if self.openMap and app.screens and app.screens.currentName ~= "world" then
            app.screens:Show("world")
        end
        self:MaybeWalk(world)
    end)
    world.events:On("added", function() self:MaybeWalk(world) end)
    world.events:On("arrived", function(c, x, y)
        if c.isSelf and self.target and x == self.target.x and y == self.target.y and not self.walked then
            self.walked = true
            self:Probe(world, x, y)
        elseif not c.isSelf and c.steps > 0 and not string.find(c:Name(), "^bot%-") then
            self.watched = true
        end
        self:CheckGoal()
    end)
    world.events:On("refused", function(err)
        if self.probe and err.code == "ERROR_CODE_MOVE_BLOCKED" then
            self.probeRefused = true
            self:CheckGoal()
        end
    end)
end

-- Starts the walk once another player is there to see it.
function AutoPlay:MaybeWalk(world)
    if self.walk == nil or self.target ~= nil or not world:IsOpen() then
        return
    end
    local someone = false
    for _, c in pairs(world.characters) do
        if not string.find(c:Name(), "^bot%-") then
            someone = true
        end
    end
    if not someone then
        return
    end
    local x, y = world.me:Cell()
    local tx, ty = nearestWalkable(world, x + self.walk.dx, y + self.walk.dy)
    if tx == nil then
        Log.Error(MODULE, "no walkable cell near %d,%d", x + self.walk.dx, y + self.walk.dy)
        return
    end
    self.target = { x = tx, y = ty }
    local count, why = world:WalkTo(tx, ty)
    Log.Info(MODULE, "walking from %d,%d to %d,%d: %s", x, y, tx, ty, count and (count .. " cells") or why)
end

-- A step from the goal onto a blocked cell near it, sent as a route: the server must refuse it.
function AutoPlay:Probe(world, x, y)
    local bx, by = blockedNear(world, x, y)
    if bx == nil then
        Log.Error(MODULE, "no blocked cell near %d,%d to try", x, y)
        return
    end
    self.probe = { x = bx, y = by }
    Log.Info(MODULE, "trying the blocked cell %d,%d", bx, by)
    world:SendRoute({ { x = bx, y = by } })
end

function AutoPlay:CheckGoal()
    local goal = self.goal
    if goal == nil or self.done then
        return
    end
    local reached
    if goal.kind == "world" then
        reached = self.entries >= goal.count
    elseif goal.kind == "walk" then
        reached = self.walked and self.probeRefused
    elseif goal.kind == "watch" then
        reached = self.watched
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
