-- Building blocks of the game's screens, made from engine objects: a scaled canvas, panels, labels,
-- buttons, input fields and a scrolling list. Positions are in the canvas's 1280 x 720 reference units,
-- origin bottom-left as everywhere in the UI.
local UIKit = {}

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
    local obj = UIKit.Node(parent, name)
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

-- A row of a list with a fixed height; returns the row object.
function UIKit.Row(content, name, height, color)
    local obj = UIKit.Image(content, name, color or UIKit.Theme.row, false)
    local element = obj:AddComponent("LayoutElement")
    element.preferredHeight = height
    element.minHeight = height
    return obj
end

-- The landscape behind every screen: sky, two ridges and a dim ground band.
function UIKit.Backdrop(parent)
    local theme = UIKit.Theme
    local sky = UIKit.Fill((UIKit.Image(parent, "Backdrop", theme.backdrop)))
    UIKit.Place((UIKit.Image(sky.transform, "Sky", theme.sky)), 0, 0.35, 1, 1)
    UIKit.Place((UIKit.Image(sky.transform, "Glow", UIKit.Color("#e0a45a", 0.18))), 0, 0.42, 1, 0.5)
    UIKit.Place((UIKit.Image(sky.transform, "RidgeFar", theme.ridgeFar)), 0, 0.25, 1, 0.44)
    UIKit.Place((UIKit.Image(sky.transform, "RidgeNear", theme.ridgeNear)), 0, 0, 1, 0.3)
    return sky
end

return UIKit
