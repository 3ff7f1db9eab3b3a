-- The accounts this persistent folder has played, in its settings store: the current one under
-- "user_openId" (the open id the desktop SDK logs in with) and the recent ones under "demo_accounts".
-- A fresh folder gets an account of its own, so two clients with two folders are two players.
local cjson = require("cjson.safe")

local Accounts = {}

Accounts.CurrentKey = "user_openId"
Accounts.RecentKey = "demo_accounts"
Accounts.MaxRecent = 5
Accounts.MaxLength = 32

-- The trimmed open id, or nil and the reason it cannot be one.
function Accounts.Check(text)
    local id = (text or ""):match("^%s*(.-)%s*$")
    local length = utf8.len(id)
    if length == nil then
        return nil, "账号含有无效字符"
    end
    if length == 0 then
        return nil, "请输入账号"
    end
    if length > Accounts.MaxLength then
        return nil, string.format("账号最多 %d 个字符", Accounts.MaxLength)
    end
    if id:find("[%s%c]") then
        return nil, "账号不能含有空格"
    end
    return id
end

-- settings: the settings store (the global Settings by default).
function Accounts.Current(settings)
    settings = settings or Settings
    local id = settings.GetString(Accounts.CurrentKey, "")
    return id ~= "" and id or nil
end

function Accounts.Recent(settings)
    settings = settings or Settings
    local list = cjson.decode(settings.GetString(Accounts.RecentKey, "[]"))
    local out = {}
    if type(list) == "table" then
        for _, id in ipairs(list) do
            if type(id) == "string" and Accounts.Check(id) == id and #out < Accounts.MaxRecent then
                out[#out + 1] = id
            end
        end
    end
    return out
end

-- Makes id the current account and the newest of the recent ones, and saves the store.
function Accounts.Use(id, settings)
    settings = settings or Settings
    local recent = { id }
    for _, other in ipairs(Accounts.Recent(settings)) do
        if other ~= id and #recent < Accounts.MaxRecent then
            recent[#recent + 1] = other
        end
    end
    settings.SetString(Accounts.CurrentKey, id)
    settings.SetString(Accounts.RecentKey, cjson.encode(recent))
    settings.Save()
end

-- The current account; a folder without one gets "player-NNNN" (random: random(lo, hi), math.random by default).
function Accounts.Ensure(settings, random)
    local id = Accounts.Current(settings)
    if id ~= nil then
        return id, false
    end
    random = random or math.random
    id = string.format("player-%04d", random(0, 9999))
    Accounts.Use(id, settings)
    return id, true
end

return Accounts
