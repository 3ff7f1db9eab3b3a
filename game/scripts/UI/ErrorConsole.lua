-- Brings the debug console up the first time a screen reports a script error in a development build,
-- so the error is on screen and not only in the log. A console opened by the settings is left as it is.
local ErrorConsole = {}

local TEMPLATE = "ConsolePanel"
local HIDDEN_TEMPLATE = "ConsolePanel_hide"

local shown = false

function ErrorConsole.Reveal()
    if shown then
        return
    end
    shown = true
    if not SDKRoot.Instance:IsDebuger() or SceneObject.Find(TEMPLATE) or SceneObject.Find(HIDDEN_TEMPLATE) then
        return
    end
    local template = Resources.Load(TEMPLATE)
    if template == nil then
        return
    end
    SceneObject.DontDestroyOnLoad(template:Instantiate())
end

return ErrorConsole
