-- One character in the world: a scene object walked over the grid by the framework's movement controller.
-- The controller calls back OnMoveBegin and OnMoveEnd on this table; both are passed on as events
-- ("step" (x, y) when a step starts, "arrived" (x, y) when the last queued step ends).
local Event = require("Common.Event")

local Character = class("Character")

Character.WalkSpeed = 3      -- cells a second, straight; diagonals take as long
Character.KnockSpeed = 6
-- A character this many cells away from the start of a walk it is told about is put there first: it was out
-- of view (or its last walk was cut short) and would otherwise cut across the map.
Character.SnapDistance = 2

-- info: PlayerInfo; isSelf: the player's own character.
function Character:ctor(info, isSelf)
    self.info = info
    self.isSelf = isSelf
    self.events = Event.new(Event)
    self.steps = 0
    self.object = SceneObject.New((isSelf and "Player " or "Other ") .. tostring(info.role_id))
    SceneObject.DontDestroyOnLoad(self.object)
    self.mover = self.object:AddComponent("MoveControllerClass")
    self.mover:SetLuaTable(self, nil)
    self.mover:SetMoveSpeed(Character.WalkSpeed, Character.KnockSpeed)
    self.mover:SetUseSmooth(true)
    self:Place(info.pos.x, info.pos.y)
    self.mover:OnStartMove(true)
end

function Character:Name()
    return self.info.name
end

-- The cell stood on (x, y), or nil before the grid knows the character.
function Character:Cell()
    local cell = self.mover.CurGrid
    if cell == nil then
        return nil
    end
    return cell.x, cell.y
end

function Character:Place(x, y)
    self.mover:ResetPath()
    self.mover:SetGrid(x, y)
end

-- Plans a route to (x, y) with the framework's planner; returns the cells to walk ({x, y} tables, the step in
-- progress first), or nil when there is no route.
function Character:PlanTo(x, y)
    if not self.mover:SetAutoPathStep(x, y, true) then
        return nil
    end
    local cells = {}
    for _, cell in ipairs(self.mover.path:ToArray()) do
        cells[#cells + 1] = { x = cell.x, y = cell.y }
    end
    if #cells == 0 then
        return nil
    end
    return cells
end

-- Walks a route the server passed on: from its first cell (put there first when far from it) along the rest.
function Character:Follow(path)
    local first = path[1]
    local x, y = self:Cell()
    if x == nil or math.max(math.abs(x - first.x), math.abs(y - first.y)) > Character.SnapDistance then
        self:Place(first.x, first.y)
    end
    self.mover:StopMove()
    for _, cell in ipairs(path) do
        self.mover:InsertPathPoint(cell.x, cell.y)
    end
end

function Character:IsWalking()
    return self.mover.IsWalking
end

function Character:OnMoveBegin(x, y)
    self.steps = self.steps + 1
    self.events:Emit("step", x, y)
end

function Character:OnMoveEnd(left, cell)
    if left == 0 and cell ~= nil then
        self.events:Emit("arrived", cell.x, cell.y)
    end
end

function Character:Destroy()
    if self.object ~= nil then
        SceneObject.Destroy(self.object)
        self.object = nil
    end
end

return Character
