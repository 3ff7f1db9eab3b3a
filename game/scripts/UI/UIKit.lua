-- Building blocks of the game's screens, made from engine objects: a scaled canvas, panels, labels,
-- buttons, input fields and a scrolling list. Positions are in the canvas's 1280 x 720 reference units,
-- origin bottom-left as everywhere in the UI.
local UIKit = {}
local Sound = require("Game.Sound")

UIKit.REFERENCE_WIDTH = 1280
UIKit.REFERENCE_HEIGHT = 720
local MATCH_WIDTH_OR_HEIGHT = 0.5
local CANVAS_ORDER = 10

-- "#rrggbb" (and an alpha from 0 to 1) to the engine's colour.
function UIKit.Color(hex, alpha)
    local r, g, b = hex:match("^#(%x%x)(%x%x)(%x%x)$")
    return { r = tonumber(r, 16) / 255, g = tonumber(g, 16) / 255, b = tonumber(b, 16) / 255, a = alpha or 1 }
end

UIKit.Theme = {
    backdrop = UIKit.Color("#0f1724"),
    sky = UIKit.Color("#1d3148"),
    ridgeFar = UIKit.Color("#22394f"),
    ridgeNear = UIKit.Color("#182a3b"),
    panel = UIKit.Color("#101a28", 0.92),
    panelEdge = UIKit.Color("#c9a45c"),
    header = UIKit.Color("#1b2a3f"),
    row = UIKit.Color("#1a2738"),
    rowSelected = UIKit.Color("#3b5271"),
    button = UIKit.Color("#a8782e"),
    buttonQuiet = UIKit.Color("#2f4660"),
    input = UIKit.Color("#0b121c"),
    text = UIKit.Color("#ecdfc4"),
    textDim = UIKit.Color("#93a1b3"),
    gold = UIKit.Color("#f0c96a"),
    good = UIKit.Color("#7fd18b"),
    warn = UIKit.Color("#f0b45a"),
    bad = UIKit.Color("#ef6b5b"),
    banner = UIKit.Color("#5a1f1a", 0.92),
}

local function vec(x, y)
    return { x = x, y = y }
end

-- A child object with a rect transform under parent (a Transform), stretched by anchors and offsets.
function UIKit.Node(parent, name)
    local obj = SceneObject.New(name)
    obj:AddComponent("RectTransform")
    if parent ~= nil then
        obj.transform:SetParent(parent, false)
    end
    return obj
end

-- Anchors (0..1 of the parent) and the offsets of the lower-left and upper-right corners from them.
function UIKit.Place(obj, ax0, ay0, ax1, ay1, x0, y0, x1, y1)
    local rt = obj.transform
    rt.anchorMin = vec(ax0, ay0)
    rt.anchorMax = vec(ax1, ay1)
    rt.offsetMin = vec(x0 or 0, y0 or 0)
    rt.offsetMax = vec(x1 or 0, y1 or 0)
    return obj
end

-- A rect of w x h whose lower-left corner is (x, y) from the parent's lower-left corner.
function UIKit.At(obj, x, y, w, h)
    return UIKit.Place(obj, 0, 0, 0, 0, x, y, x + w, y + h)
end

function UIKit.Fill(obj, inset)
    inset = inset or 0
    return UIKit.Place(obj, 0, 0, 1, 1, inset, inset, -inset, -inset)
end

-- The screens' own canvas over the whole window, scaled from the reference size.
function UIKit.Canvas(name)
    local obj = UIKit.Node(nil, name)
    local canvas = obj:AddComponent("Canvas")
    canvas.renderMode = RenderMode.ScreenSpaceOverlay
    canvas.sortingOrder = CANVAS_ORDER
    local scaler = obj:AddComponent("CanvasScaler")
    scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = vec(UIKit.REFERENCE_WIDTH, UIKit.REFERENCE_HEIGHT)
    scaler.matchWidthOrHeight = MATCH_WIDTH_OR_HEIGHT
    obj:AddComponent("GraphicRaycaster")
    return obj
end

function UIKit.Image(parent, name, color, raycast)
    local obj = UIKit.Node(parent, name)
    local image = obj:AddComponent("Image")
    image.color = color
    image.raycastTarget = raycast == true
    return obj, image
end

-- A framed panel: a thin gold edge around the fill; returns the fill, where the content goes.
function UIKit.Panel(parent, name, x, y, w, h, fill)
    local edge = UIKit.At((UIKit.Image(parent, name, UIKit.Theme.panelEdge, true)), x, y, w, h)
    local body = UIKit.Fill((UIKit.Image(edge.transform, "Body", fill or UIKit.Theme.panel, true)), 2)
    return body, edge
end

-- size: font size; align: a TextAnchor name ("MiddleCenter" by default).
function UIKit.Label(parent, name, text, size, color, align)
    local obj = UIKit.Node(parent, name)
    local label = obj:AddComponent("Text")
    label.text = text or ""
    label.fontSize = size or 20
    label.color = color or UIKit.Theme.text
    label.alignment = TextAnchor[align or "MiddleCenter"]
    label.raycastTarget = false
    return obj, label
end

-- onClick runs guarded by the screen (see Screen:Guard); returns the object, the button and its label.
function UIKit.Button(parent, name, text, color, onClick, size)
    local obj, image = UIKit.Image(parent, name, color or UIKit.Theme.button, true)
    local button = obj:AddComponent("Button")
    button.targetGraphic = image
    Sound.OnClick(obj, Sound.BUTTON)
    local labelObj, label = UIKit.Label(obj.transform, "Label", text, size or 22, UIKit.Theme.text)
    UIKit.Fill(labelObj)
    if onClick ~= nil then
        button.onClick:AddListener(onClick)
    end
    return obj, button, label
end

-- A one-line input field with a placeholder; onSubmit(text) on Enter.
function UIKit.Input(parent, name, placeholder, onSubmit, size)
    local obj, image = UIKit.Image(parent, name, UIKit.Theme.input, true)
    local field = obj:AddComponent("InputField")
    field.targetGraphic = image
    local hintObj, hint = UIKit.Label(obj.transform, "Placeholder", placeholder, size or 20, UIKit.Theme.textDim, "MiddleLeft")
    UIKit.Place(hintObj, 0, 0, 1, 1, 12, 0, -12, 0)
    local textObj, text = UIKit.Label(obj.transform, "Text", "", size or 20, UIKit.Theme.text, "MiddleLeft")
    UIKit.Place(textObj, 0, 0, 1, 1, 12, 0, -12, 0)
    field.textComponent = text
    field.placeholder = hint
    if onSubmit ~= nil then
        field.onSubmit:AddListener(onSubmit)
    end
    return obj, field
end

-- A vertical scrolling list clipped to its rect; add rows under the returned content transform.
function UIKit.ScrollList(parent, name, spacing)
    -- A clear image takes the drags and the wheel between and under the rows.
    local obj = UIKit.Image(parent, name, UIKit.Color("#000000", 0), true)
    obj:AddComponent("RectMask")
    local scroll = obj:AddComponent("ScrollRect")
    scroll.horizontal = false
    scroll.vertical = true
    scroll.movementType = MovementType.Clamped
    local content = UIKit.Node(obj.transform, "Content")
    -- Content hangs from the top and grows downwards with its rows.
    local rt = content.transform
    rt.anchorMin = vec(0, 1)
    rt.anchorMax = vec(1, 1)
    rt.pivot = vec(0.5, 1)
    rt.offsetMin = vec(0, 0)
    rt.offsetMax = vec(0, 0)
    local layout = content:AddComponent("VerticalLayoutGroup")
    layout.spacing = spacing or 4
    layout.childControlWidth = true
    layout.childControlHeight = true
    layout.childForceExpandWidth = true
    layout.childForceExpandHeight = false
    local fitter = content:AddComponent("ContentSizeFitter")
    fitter.verticalFit = FitMode.PreferredSize
    scroll.content = rt
    scroll.viewport = obj.transform
    return obj, scroll, rt
end

-- A row of a list with a fixed height; a clickable one takes pointer hits. Returns the row object.
function UIKit.Row(content, name, height, color, clickable)
    local obj = UIKit.Image(content, name, color or UIKit.Theme.row, clickable == true)
    local element = obj:AddComponent("LayoutElement")
    element.preferredHeight = height
    element.minHeight = height
    return obj
end

local function lerpColor(a, b, t)
    return { r = a.r + (b.r - a.r) * t, g = a.g + (b.g - a.g) * t, b = a.b + (b.b - a.b) * t, a = 1 }
end

-- A ridge line as columns of one colour; height(x) is the top of the column at x (0..1) in reference units.
local function ridge(parent, name, color, columns, height)
    local obj = UIKit.Fill(UIKit.Node(parent, name))
    for i = 0, columns - 1 do
        local top = height((i + 0.5) / columns)
        UIKit.Place((UIKit.Image(obj.transform, "C", color)), i / columns, 0, (i + 1) / columns, 0, 0, 0, 1, top)
    end
    return obj
end

local RIDGE_COLUMNS = 160
local STARS = 70
local SKY_BANDS = 36
local SKY_SHARE = 0.62 -- of the height, from the top

-- The landscape behind every screen, drawn from plain rects: a dusk sky in bands warming towards the
-- horizon, stars, three ridges with pines on the nearest, and a dark foreground. Deterministic, so
-- screenshots compare.
function UIKit.Backdrop(parent)
    local top, horizon, glow = UIKit.Color("#0d1430"), UIKit.Color("#3d3560"), UIKit.Color("#c98a5a")
    local sky = UIKit.Fill((UIKit.Image(parent, "Backdrop", top)))
    for i = 0, SKY_BANDS - 1 do
        local t = i / (SKY_BANDS - 1)
        local c = t < 0.8 and lerpColor(top, horizon, t / 0.8) or lerpColor(horizon, glow, (t - 0.8) / 0.2)
        local y0 = 1 - (i + 1) / SKY_BANDS * SKY_SHARE
        UIKit.Place((UIKit.Image(sky.transform, "Sky", c)), 0, y0, 1, y0 + SKY_SHARE / SKY_BANDS, 0, 0, 0, 1)
    end
    local seed = 7
    local function rnd()
        seed = (seed * 1103515245 + 12345) % 2147483648
        return seed / 2147483648
    end
    for _ = 1, STARS do
        local x, y, size = rnd(), 0.55 + rnd() * 0.45, rnd() < 0.2 and 3 or 2
        UIKit.Place((UIKit.Image(sky.transform, "Star", UIKit.Color("#f4eedc", 0.35 + rnd() * 0.5))), x, y, x, y, 0, 0, size, size)
    end
    local H = UIKit.REFERENCE_HEIGHT
    ridge(sky.transform, "RidgeFar", UIKit.Color("#4a3f63"), RIDGE_COLUMNS, function(x)
        return H * (0.4 + 0.035 * math.sin(x * 9.1) + 0.02 * math.sin(x * 23.7 + 1.3))
    end)
    ridge(sky.transform, "RidgeMid", UIKit.Color("#2e2946"), RIDGE_COLUMNS, function(x)
        return H * (0.31 + 0.05 * math.sin(x * 6.3 + 2.1) + 0.015 * math.sin(x * 31.0))
    end)
    ridge(sky.transform, "RidgeNear", UIKit.Color("#17172a"), RIDGE_COLUMNS, function(x)
        -- Pines: a tree of five columns tapering to a tip every nine columns, each of its own height.
        local column = math.floor(x * RIDGE_COLUMNS)
        local tree = column // 9
        local scale = 0.5 + 0.5 * ((math.sin(tree * 12.9898) * 43758.5453) % 1)
        local pine = ({ [0] = 0.015, [1] = 0.04, [2] = 0.075, [3] = 0.04, [4] = 0.015 })[column % 9] or 0
        pine = pine * scale
        return H * (0.2 + 0.03 * math.sin(x * 4.2 + 0.7) + pine)
    end)
    UIKit.Place((UIKit.Image(sky.transform, "Ground", UIKit.Color("#0c0d18"))), 0, 0, 1, 0.14)
    return sky
end

return UIKit
