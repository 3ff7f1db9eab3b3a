-- What the world looks like while its screen is open: the follow camera on the player (the framework's camera
-- rig with its shake), each character's model from the character bundle with its walk animation, a name and a
-- health bar over each character (HUD followers), and clicks on the ground turned into walks.
local UIKit = require("UI.UIKit")
local Sound = require("Game.Sound")

local WorldView = class("WorldView")

local MODULE = "WorldView"
local T = UIKit.Theme
local CHARACTER_BUNDLE = "character/villager"
local CHARACTER_TEMPLATE = "villager"
local MAIN_CAMERA = "Main Camera"
-- The dressed map, an additive scene from its bundle (maps without one show their characters on the sky).
local MAP_SCENES = { [1001] = "meadow" }
local CAMERA_OFFSET = { x = 0, y = 8.5, z = -9 }
local CAMERA_FOLLOW_SECONDS = 0.25
local CAMERA_LOOK_HEIGHT = 1
local CAMERA_FIELD_OF_VIEW = 45
local PLATE_OFFSET = { x = 0, y = 2.25, z = 0 }
local PLATE_WIDTH, PLATE_HEIGHT = 150, 40
local POINTER_CLICK = 4   -- EventTriggerType.PointerClick
-- A quake: a few strong cycles that die away in about a second.
local QUAKE_SHAKES = 8
local QUAKE_AMOUNT = { x = 0.35, y = 0.25, z = 0 }
local QUAKE_ROTATION = { x = 1.2, y = 0.6, z = 1.5 }
local QUAKE_DISTANCE = 0.3
local QUAKE_SPEED = 40
local QUAKE_DECAY = 0.25

-- world: a World; layer: the UI node the plates and the click catcher go under; guard: the screen's Guard.
function WorldView:ctor(world, layer, guard)
    self.world = world
    self.layer = layer
    self.guard = guard
    self.models = {}   -- Character -> { model, plate }
    self.camera = nil
end

function WorldView:Open()
    local world = self.world
    -- Behind the plates: every click that no button takes lands on the ground.
    local catcher = UIKit.Fill((UIKit.Image(self.layer, "Ground", UIKit.Color("#000000", 0), true)))
    EventTriggerAssist.SetTriggerEvent(catcher, POINTER_CLICK, self.guard(function(data) self:OnGroundClick(data) end))
    self.plates = UIKit.Fill(UIKit.Node(self.layer, "Plates"))
    self:SetUpCamera()
    self.stepHandle = world.events:On("step", self.guard(function(c)
        if c.isSelf then
            Sound.Footstep()
        end
    end))
    -- The characters' materials name the shaders the scenery's bundle brings: dressed once it is there.
    self:LoadScenery(function() self:DressAll() end)
end

function WorldView:DressAll()
    self.dressed = true
    self:Dress(self.world.me)
    for _, c in pairs(self.world.characters) do
        self:Dress(c)
    end
end

-- The map's scenery stays loaded for the rest of the run: leaving and entering the world again keeps the map.
function WorldView:LoadScenery(after)
    local name = MAP_SCENES[self.world.mapId]
    if name == nil or WorldView.loadedScene == name then
        after()
        return
    end
    ScenePoolMgr.LoadScene(name, self.guard(function(loaded)
        if loaded ~= name or WorldView.loadedScene == name then
            return
        end
        WorldView.loadedScene = name
        Log.Info(MODULE, "scenery %s loaded", loaded)
        after()
    end))
end

function WorldView:SetUpCamera()
    local cameraObject = SceneObject.Find(MAIN_CAMERA)
    if cameraObject == nil then
        Log.Error(MODULE, "no '%s'; the world has no camera", MAIN_CAMERA)
        return
    end
    self.cameraObject = cameraObject
    self.camera = cameraObject:GetComponent("Camera")
    local rig = CamerResou.Instance
    if rig == nil then
        local rigObject = SceneObject.New("CameraRig")
        SceneObject.DontDestroyOnLoad(rigObject)
        rig = rigObject:AddComponent("CamerResou")
        cameraObject.transform:SetParent(rigObject.transform, false)
        cameraObject.transform.localPosition = { x = 0, y = 0, z = 0 }
        self.shake = cameraObject:AddComponent("CameraShake")
        self.shake._lstCameras:Add(self.camera)
    else
        self.shake = cameraObject:GetComponent("CameraShake")
    end
    rig.offset = CAMERA_OFFSET
    rig.type = 2
    rig.followSpeed = CAMERA_FOLLOW_SECONDS
    rig.lookAtTarget = true
    rig.lookHeight = CAMERA_LOOK_HEIGHT
    rig.tf = self.world.me.object.transform
    rig:SetBounds(self.world.grid)
    rig:SetMainCameraFieldOfView(CAMERA_FIELD_OF_VIEW)
    self.rig = rig
end

-- The model, its walk animation and the name plate of a character.
function WorldView:Dress(c)
    if not self.dressed or c == nil or self.models[c] ~= nil or c.object == nil then
        return
    end
    local entry = {}
    local template = ScenePoolMgr.LoadTemplateSync(CHARACTER_BUNDLE, CHARACTER_TEMPLATE)
    if template ~= nil then
        entry.model = template:Instantiate()
        entry.model.transform:SetParent(c.object.transform, false)
        c.object:AddComponent("MoveAnimation")
    else
        Log.Error(MODULE, "no template %s in %s", CHARACTER_TEMPLATE, CHARACTER_BUNDLE)
    end
    entry.plate = self:Plate(c)
    self.models[c] = entry
end

function WorldView:Plate(c)
    local plate = UIKit.Node(self.plates.transform, "Plate " .. tostring(c.info.role_id))
    local rt = plate.transform
    rt.anchorMin = { x = 0.5, y = 0.5 }
    rt.anchorMax = { x = 0.5, y = 0.5 }
    rt.sizeDelta = { x = PLATE_WIDTH, y = PLATE_HEIGHT }
    local color = c.isSelf and T.gold or (string.find(c:Name(), "^bot%-") and T.textDim or T.text)
    local nameObj, label = UIKit.Label(rt, "Name", c:Name(), 18, color)
    UIKit.Place(nameObj, 0, 0.4, 1, 1)
    label.horizontalOverflow = HorizontalWrapMode.Overflow
    local back = UIKit.Place((UIKit.Image(rt, "HpBack", UIKit.Color("#1a1010", 0.85))), 0.15, 0.12, 0.85, 0.3)
    local fillObj, fill = UIKit.Image(back.transform, "Hp", c.isSelf and T.good or T.bad)
    UIKit.Fill(fillObj, 1)
    fill.type = ImageType.Filled
    fill.fillMethod = FillMethod.Horizontal
    local bar = plate:AddComponent("PlayerHpSlider")
    bar.slider_hp = fill
    bar.HP = 1
    local follower = plate:AddComponent("HudFollower")
    follower.target = c.object.transform
    follower.offset = PLATE_OFFSET
    return plate
end

function WorldView:Undress(c)
    local entry = self.models[c]
    if entry == nil then
        return
    end
    self.models[c] = nil
    if entry.plate ~= nil and not IsNull(entry.plate) then
        SceneObject.Destroy(entry.plate)
    end
end

function WorldView:OnGroundClick(data)
    if self.camera == nil or self.world.me == nil then
        return
    end
    local cell = CoordConvert.New():ScreenPointToCell(data.position, self.camera)
    if cell == nil then
        return
    end
    local count, why = self.world:WalkTo(cell.x, cell.y)
    Log.Info(MODULE, "ground %d,%d: %s", cell.x, cell.y, count and (count .. " cells") or why)
end

function WorldView:Quake()
    Sound.Effect("quake")
    if self.shake ~= nil then
        self.shake:DoShake(QUAKE_SHAKES, QUAKE_AMOUNT, QUAKE_ROTATION, QUAKE_DISTANCE, QUAKE_SPEED, QUAKE_DECAY, false)
    end
end

function WorldView:Close()
    if self.stepHandle ~= nil then
        self.world.events:Off(self.stepHandle)
        self.stepHandle = nil
    end
    for c in pairs(self.models) do
        self:Undress(c)
    end
    if self.rig ~= nil and not IsNull(self.rig) then
        self.rig.tf = nil
    end
end

return WorldView
