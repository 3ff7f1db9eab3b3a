-- The SDK table of SDKRoot: the login result ("LoginSuceess"), logout ("OnSDKLoginOut"), payment
-- ("onPayComplete") and the server list ("QueryTreeEvent"), turned into plain values for the screens.
local cjson = require("cjson.safe")

local SdkMgr = class("SdkMgr")

local MODULE = "SDK"
local TREE_ID = 1

function SdkMgr:ctor(sdk)
    self.sdk = sdk or SDKRoot.Instance
    self.openId = nil
    self.wanted = nil    -- the account a switch waits for; other login results are stale until it comes
    self.servers = nil
    self.onLogin = nil   -- fn(openId)
    self.onLogout = nil  -- fn()
    self.onServers = nil       -- fn(servers)
    self.onServersFailed = nil -- fn(reason)
    self.sdk:SetLuaTable(self)
end

-- A remembered login answers at once through LoginSuceess; otherwise the SDK's own login runs.
function SdkMgr:Login()
    self.sdk:AutoLogin()
    if self.openId == nil then
        self.sdk:Login(self.sdk:GetChannel())
    end
end

-- Logs out and in again with openId (already stored where the SDK reads it): a login result for another
-- account (a remembered one answering at once) is not taken.
function SdkMgr:SwitchAccount(openId)
    self.wanted = openId
    self.openId = nil
    self.sdk:Logout()
    self:Login()
end

-- Ends the SDK's login; OnSDKLoginOut follows.
function SdkMgr:Logout()
    self.wanted = nil
    self.sdk:Logout()
end

function SdkMgr:QueryServers()
    self.servers = nil
    self.sdk:QueryTree(TREE_ID)
end

function SdkMgr:LoginSuceess(text)
    local result, reason = cjson.decode(text or "")
    local uid = type(result) == "table" and result.uid or nil
    if type(uid) ~= "string" or uid == "" then
        Log.Error(MODULE, "login result without a uid (%s)", tostring(reason or "no uid"))
        return
    end
    if self.wanted ~= nil and uid ~= self.wanted then
        return
    end
    self.wanted = nil
    self.openId = uid
    -- The open id names the account; the login text itself stays out of the log.
    Log.Info(MODULE, "logged in")
    if self.onLogin then
        self.onLogin(uid)
    end
end

function SdkMgr:OnSDKLoginOut(text)
    if self.wanted ~= nil then
        -- The logout of a switch: the new login follows.
        return
    end
    self.openId = nil
    Log.Info(MODULE, "logged out")
    if self.onLogout then
        self.onLogout()
    end
end

function SdkMgr:onPayComplete()
    Log.Info(MODULE, "payment complete")
end

function SdkMgr:QueryTreeEvent(code, text)
    local servers, reason = SdkMgr.ParseServers(text)
    self.servers = servers
    if servers == nil then
        Log.Error(MODULE, "server list unusable: %s", reason)
        if self.onServersFailed then
            self.onServersFailed(reason)
        end
        return
    end
    Log.Info(MODULE, "server list: %d servers", #servers)
    if self.onServers then
        self.onServers(servers)
    end
end

-- {"servers":[{"id":1,"name":"...","host":"127.0.0.1","port":41231}]} to a list of {id, name, host, port};
-- entries without a usable address are left out. Returns nil and a reason for an unusable answer.
function SdkMgr.ParseServers(text)
    if text == nil or text == "" then
        return nil, "no answer"
    end
    local doc, reason = cjson.decode(text)
    if type(doc) ~= "table" or type(doc.servers) ~= "table" then
        return nil, "not a server list (" .. tostring(reason or "no servers") .. ")"
    end
    local servers = {}
    for _, s in ipairs(doc.servers) do
        local port = math.tointeger(s.port)
        if type(s.host) == "string" and s.host ~= "" and port and port > 0 and port < 65536 then
            servers[#servers + 1] = {
                id = math.tointeger(s.id) or #servers + 1,
                name = type(s.name) == "string" and s.name or s.host,
                host = s.host,
                port = port,
            }
        end
    end
    if #servers == 0 then
        return nil, "the list names no server"
    end
    return servers
end

return SdkMgr
