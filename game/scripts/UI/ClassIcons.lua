-- The class icons of the interface sheet (the bundle "texture/atlas/hud"): a class's badge shows its icon once
-- the sprite has arrived; a class without an icon, or a bundle that cannot be had, keeps its coloured badge and
-- name. Sprites are asked for once and shared by every badge.
local ClassIcons = {}

ClassIcons.Bundle = "texture/atlas/hud"

local SPRITES = {
    ROLE_CLASS_WARRIOR = "class_warrior",
    ROLE_CLASS_MAGE = "class_mage",
    ROLE_CLASS_ARCHER = "class_archer",
}
local WHITE = { r = 1, g = 1, b = 1, a = 1 }

local cache = {}   -- sprite name -> sprite, or false when it did not come
local waiting = {} -- sprite name -> badges waiting for it
local loaders = {}

-- load(bundle): the script loader of one asset (ScenePoolMgr.LoadAssetObject by default; tests give their own);
-- nil where there are no bundles.
ClassIcons.load = function(bundle)
    return ScenePoolMgr and ScenePoolMgr.LoadAssetObject(bundle, false) or nil
end

local function show(badge, sprite)
    if IsNull(badge.image) then
        return
    end
    badge.image.sprite = sprite
    badge.image.preserveAspect = true
    badge.image.color = WHITE
    if badge.label and not IsNull(badge.label) then
        badge.label.text = ""
    end
end

-- image: the badge's Image (coloured); label: its Text (the class name), cleared once the icon shows.
function ClassIcons.Apply(image, label, roleClass)
    local name = SPRITES[roleClass]
    if name == nil then
        return
    end
    local badge = { image = image, label = label }
    local known = cache[name]
    if known then
        show(badge, known)
        return
    end
    if known == false then
        return
    end
    local list = waiting[name]
    if list then
        list[#list + 1] = badge
        return
    end
    waiting[name] = { badge }
    local loader = ClassIcons.load(ClassIcons.Bundle)
    if loader == nil then
        cache[name] = false
        waiting[name] = nil
        return
    end
    loaders[name] = loader
    local receiver = {}
    function receiver:OnIcon(sprite)
        cache[name] = sprite or false
        local badges = waiting[name] or {}
        waiting[name] = nil
        if sprite then
            for _, b in ipairs(badges) do
                show(b, sprite)
            end
        else
            Log.Info("ClassIcons", "no icon %s in %s", name, ClassIcons.Bundle)
        end
    end
    loader:AddFinish(name, "Sprite", receiver, "OnIcon")
end

-- Forgets the sprites (tests; a restart that unloads the bundles).
function ClassIcons.Reset()
    for _, loader in pairs(loaders) do
        loader:PutPool()
    end
    cache, waiting, loaders = {}, {}, {}
end

return ClassIcons
