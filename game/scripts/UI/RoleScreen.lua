-- Role selection: the account's roles as cards, a form to create one (name and class), and "进入世界".
local UIKit = require("UI.UIKit")
local Screen = require("UI.Screen")
local ClassIcons = require("UI.ClassIcons")

local RoleScreen = class("RoleScreen", Screen)

local T = UIKit.Theme
local MAX_ROLES = 4
local CARD_HEIGHT = 92

RoleScreen.Classes = {
    { value = "ROLE_CLASS_WARRIOR", name = "战士", color = UIKit.Color("#b5523b") },
    { value = "ROLE_CLASS_MAGE", name = "法师", color = UIKit.Color("#4f6fc4") },
    { value = "ROLE_CLASS_ARCHER", name = "弓手", color = UIKit.Color("#4f9a5a") },
    { value = "ROLE_CLASS_PRIEST", name = "牧师", color = UIKit.Color("#c9a23f") },
}

function RoleScreen.ClassInfo(value)
    for _, c in ipairs(RoleScreen.Classes) do
        if c.value == value then
            return c
        end
    end
    return { value = value, name = "旅人", color = T.buttonQuiet }
end

local ERROR_TEXTS = {
    ERROR_CODE_NAME_INVALID = "名字需为 2 到 12 个字符，且不含特殊字符",
    ERROR_CODE_NAME_TAKEN = "这个名字已被使用",
    ERROR_CODE_ROLE_LIMIT = "每个账号最多 4 个角色",
    ERROR_CODE_INVALID_APPEARANCE = "请选择职业",
}

function RoleScreen:Open()
    local root = self.root.transform
    local session = self.app.session

    local titleObj = UIKit.Label(root, "Title", "选择角色", 40, T.gold)
    UIKit.Place(titleObj, 0, 1, 1, 1, 0, -90, 0, -30)

    local left = UIKit.Panel(root, "Roles", 80, 130, 560, 480)
    local leftHeader = UIKit.Place((UIKit.Image(left.transform, "Header", T.header)), 0, 1, 1, 1, 0, -48, 0, 0)
    UIKit.Fill((UIKit.Label(leftHeader.transform, "Caption", "我的角色", 24, T.gold)))
    local listObj, _, content = UIKit.ScrollList(left.transform, "List", 10)
    UIKit.Place(listObj, 0, 0, 1, 1, 20, 20, -20, -62)
    self.content = content

    local right = UIKit.Panel(root, "Create", 680, 130, 520, 480)
    local rightHeader = UIKit.Place((UIKit.Image(right.transform, "Header", T.header)), 0, 1, 1, 1, 0, -48, 0, 0)
    UIKit.Fill((UIKit.Label(rightHeader.transform, "Caption", "创建角色", 24, T.gold)))

    local nameLabel = UIKit.Label(right.transform, "NameLabel", "角色名", 22, T.text, "MiddleLeft")
    UIKit.Place(nameLabel, 0, 1, 1, 1, 30, -110, -30, -70)
    local inputObj, input = UIKit.Input(right.transform, "Name", "输入 2 到 12 个字符", self:Guard(function() self:Create() end))
    UIKit.Place(inputObj, 0, 1, 1, 1, 30, -166, -30, -116)
    self.input = input

    local classLabel = UIKit.Label(right.transform, "ClassLabel", "职业", 22, T.text, "MiddleLeft")
    UIKit.Place(classLabel, 0, 1, 1, 1, 30, -220, -30, -180)
    self.classButtons = {}
    for i, c in ipairs(RoleScreen.Classes) do
        local obj = UIKit.Button(right.transform, "Class" .. i, c.name, T.buttonQuiet, self:Guard(function() self:PickClass(i) end), 22)
        UIKit.Place(obj, 0, 1, 0, 1, 30 + (i - 1) * 116, -290, 30 + (i - 1) * 116 + 104, -232)
        self.classButtons[i] = obj
    end
    self:PickClass(2)

    local createObj, create = UIKit.Button(right.transform, "CreateButton", "创建角色", T.buttonQuiet, self:Guard(function() self:Create() end), 24)
    UIKit.Place(createObj, 0.5, 0, 0.5, 0, -120, 110, 120, 166)
    self.create = create
    local hintObj, hint = UIKit.Label(right.transform, "Hint", "", 20, T.warn)
    UIKit.Place(hintObj, 0, 0, 1, 0, 20, 40, -20, 90)
    self.hint = hint

    local enterObj, enter = UIKit.Button(root, "Enter", "进入世界", T.button, self:Guard(function() self:Enter() end), 28)
    UIKit.Place(enterObj, 0.5, 0, 0.5, 0, -150, 36, 150, 100)
    self.enter = enter

    if self.app.screens then
        local menuObj = UIKit.Button(root, "Menu", "菜单 (Esc)", T.buttonQuiet, self:Guard(function() self.app.screens.menu:Escape() end), 18)
        UIKit.At(menuObj, 1120, 20, 140, 40)
    end

    self:Listen(session.events, "created", function(role)
        self.input.text = ""
        self.hint.text = "角色「" .. role.name .. "」已创建"
        self.hint.color = T.good
        self:ShowRoles(session.roles, role.role_id)
    end)
    self:Listen(session.events, "refused", function(err)
        self.hint.text = ERROR_TEXTS[err.code] or ("请求被拒绝：" .. tostring(err.code))
        self.hint.color = T.bad
    end)
    self:ShowRoles(session.roles)
end

function RoleScreen:ShowRoles(roles, selectId)
    for i = self.content.childCount - 1, 0, -1 do
        SceneObject.Destroy(self.content:GetChild(i).sceneObject)
    end
    self.cards = {}
    for i, role in ipairs(roles) do
        local info = RoleScreen.ClassInfo(role.role_class)
        local card = UIKit.Row(self.content, "Role" .. i, CARD_HEIGHT, T.row, true)
        local button = card:AddComponent("Button")
        button.targetGraphic = card:GetComponent("Image")
        button.onClick:AddListener(self:Guard(function() self:PickRole(i) end))
        local badge, badgeImage = UIKit.Image(card.transform, "Badge", info.color)
        UIKit.Place(badge, 0, 0, 0, 1, 14, 14, 78, -14)
        local classObj, classLabel = UIKit.Label(badge.transform, "Class", info.name, 20, T.text)
        UIKit.Fill(classObj)
        ClassIcons.Apply(badgeImage, classLabel, role.role_class)
        local nameObj = UIKit.Label(card.transform, "Name", role.name, 28, T.text, "MiddleLeft")
        UIKit.Place(nameObj, 0, 0.45, 1, 1, 96, 0, -20, -6)
        local levelObj = UIKit.Label(card.transform, "Level", string.format("等级 %d  ·  %s", role.level, info.name), 18, T.textDim, "MiddleLeft")
        UIKit.Place(levelObj, 0, 0, 1, 0.45, 96, 6, -20, 0)
        self.cards[i] = { card = card, role = role }
    end
    if #roles == 0 then
        local empty = UIKit.Row(self.content, "Empty", CARD_HEIGHT, T.row)
        UIKit.Fill((UIKit.Label(empty.transform, "Text", "还没有角色，请在右侧创建", 22, T.textDim)))
    end
    self.create.interactable = #roles < MAX_ROLES
    local index = 1
    for i, c in ipairs(self.cards) do
        if c.role.role_id == selectId then
            index = i
        end
    end
    self:PickRole(index)
end

function RoleScreen:PickRole(index)
    self.pickedRole = self.cards[index] and self.cards[index].role or nil
    for i, c in ipairs(self.cards) do
        c.card:GetComponent("Image").color = i == index and T.rowSelected or T.row
    end
    self.enter.interactable = self.pickedRole ~= nil
end

function RoleScreen:PickClass(index)
    self.pickedClass = RoleScreen.Classes[index]
    for i, obj in ipairs(self.classButtons) do
        obj:GetComponent("Image").color = i == index and RoleScreen.Classes[i].color or T.buttonQuiet
    end
end

function RoleScreen:Create()
    local name = (self.input.text or ""):match("^%s*(.-)%s*$")
    if utf8.len(name) == nil or utf8.len(name) < 2 then
        self.hint.text = ERROR_TEXTS.ERROR_CODE_NAME_INVALID
        self.hint.color = T.bad
        return
    end
    self.hint.text = "正在创建..."
    self.hint.color = T.textDim
    self.app.session:CreateRole(name, self.pickedClass.value, 0)
end

function RoleScreen:Enter()
    if self.pickedRole == nil then
        return
    end
    self.enter.interactable = false
    self.app.session:SelectRole(self.pickedRole.role_id)
end

return RoleScreen
