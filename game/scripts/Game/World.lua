-- The world the session is in: the map's grid from the big world service (current on the map service, so the
-- planner and the movement controllers use it), the player's character and everyone else's. The player's
-- routes go to the server as they start; the others' routes arrive and play through their own controllers.
-- Events (world.events): "ready" (), "self" (character), "added" (character), "removed" (character, name),
-- "step" (character, x, y) for every character's every step, "arrived" (character, x, y), "walk" (cells: the
-- player's route sent), "refused" (error: a move the server did not accept), "quake" (notice), "closed" ().
local Proto = require("Net.Proto")
local Event = require("Common.Event")
local Character = require("Game.Character")

local World = class("World")

local MODULE = "World"
local PIXELS_PER_CELL = 50
-- A route the server would refuse as too long is not sent (a request carries at most this many cells).
World.MaxRouteCells = 256
World.MoveRequestId = Proto.Id.MoveReq

function World:ctor(session)
    self.session = session
    self.events = Event.new(Event)
    self.characters = {}   -- role id -> Character
    self.me = nil
    self.grid = nil
    session.events:On("entered", function(resp) self:Open(resp) end)
    session.events:On("leftWorld", function() self:Close() end)
    session.events:On("net", function(state) if state ~= "connected" then self:Close() end end)
    session.events:On("joined", function(player) self:Add(player) end)
    session.events:On("left", function(roleId, name) self:Remove(roleId, name) end)
    session.events:On("moved", function(move) self:OnMoved(move) end)
    session.events:On("notice", function(notice)
        if notice.kind == "NOTICE_KIND_QUAKE" and self.me ~= nil then
            self.events:Emit("quake", notice)
        end
    end)
    session.events:On("refused", function(err)
        if err.req_msg_id == World.MoveRequestId then
            Log.Info(MODULE, "move refused: %s %s", tostring(err.code), err.text or "")
            self.events:Emit("refused", err)
        end
    end)
end

function World:IsOpen()
    return self.me ~= nil
end

function World:Open(resp)
    self:Close()
    local grid = BigWorld.Instance:GetMapGrid(resp.map_id, resp.map_width * PIXELS_PER_CELL, resp.map_height * PIXELS_PER_CELL)
    if grid == nil then
        Log.Error(MODULE, "map %d has no grid; the world stays closed", resp.map_id)
        return
    end
    self.grid = grid
    self.mapId = resp.map_id
    Map.Instance:SetMap(grid)
    self.me = self:Make(resp.self, true)
    for _, p in ipairs(resp.others or {}) do
        self:Add(p)
    end
    Log.Info(MODULE, "map %d (%dx%d): %s at %d,%d with %d others", resp.map_id, grid.Width, grid.Height, resp.self.name,
        resp.self.pos.x, resp.self.pos.y, #(resp.others or {}))
    self.events:Emit("self", self.me)
    self.events:Emit("ready")
end

function World:Close()
    if self.me == nil then
        return
    end
    for _, c in pairs(self.characters) do
        c:Destroy()
    end
    self.me:Destroy()
    self.characters = {}
    self.me = nil
    self.events:Emit("closed")
end

function World:Make(info, isSelf)
    local c = Character.new(Character, info, isSelf)
    c.events:On("step", function(x, y)
        -- Bots walk all the time; the log keeps to players.
        if not isSelf and not string.find(c:Name(), "^bot%-") then
            Log.Info(MODULE, "%s (%d) steps to %d,%d", c:Name(), info.role_id, x, y)
        end
        self.events:Emit("step", c, x, y)
    end)
    c.events:On("arrived", function(x, y) self.events:Emit("arrived", c, x, y) end)
    return c
end

function World:Add(info)
    if self.me == nil or self.characters[info.role_id] ~= nil then
        return
    end
    local c = self:Make(info, false)
    self.characters[info.role_id] = c
    self.events:Emit("added", c)
end

function World:Remove(roleId, name)
    local c = self.characters[roleId]
    if c == nil then
        return
    end
    self.characters[roleId] = nil
    self.events:Emit("removed", c, name)
    c:Destroy()
end

function World:OnMoved(move)
    local c = self.characters[move.role_id]
    if c == nil or move.path == nil or #move.path == 0 then
        return
    end
    local last = move.path[#move.path]
    if #move.path == 1 and move.from ~= nil and move.from.x == last.x and move.from.y == last.y then
        -- Where a player out of view until now stands.
        c:Place(last.x, last.y)
        return
    end
    c:Follow(move.path)
end

-- Whether (x, y) is a cell of the map that can be stood on.
function World:IsWalkable(x, y)
    return self.grid ~= nil and self.grid:GetItem(x, y) ~= nil
end

-- Walks the player to (x, y): a route from the planner, sent to the server as it starts. Returns the route's
-- cell count, or nil and why not.
function World:WalkTo(x, y)
    if self.me == nil then
        return nil, "not in the world"
    end
    if not self:IsWalkable(x, y) then
        return nil, "blocked"
    end
    local cells = self.me:PlanTo(x, y)
    if cells == nil then
        return nil, "no route"
    end
    if #cells > World.MaxRouteCells then
        self.me.mover:StopMove()
        return nil, "too far"
    end
    self:SendRoute(cells)
    return #cells
end

-- Sends a route as it stands (the player's own walks, and checks that the server refuses what it must).
function World:SendRoute(cells)
    local parts = {}
    for i, c in ipairs(cells) do
        parts[i] = string.format("%d,%d", c.x, c.y)
    end
    Log.Info(MODULE, "walk of %d cells: %s", #cells, table.concat(parts, " "))
    self.session:Move(cells)
    self.events:Emit("walk", cells)
end

function World:Count()
    local n = 0
    for _ in pairs(self.characters) do
        n = n + 1
    end
    return n
end

return World
