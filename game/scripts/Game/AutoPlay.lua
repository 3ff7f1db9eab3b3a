-- Plays the first steps by itself when the environment asks for it: WAYSTONE_DEMO_AUTOPLAY=1 takes the
-- first server, the first role (or a new one named WAYSTONE_DEMO_ROLE), enters the lobby and says
-- WAYSTONE_DEMO_CHAT once to every other player it meets; =roles stops at the role list.
-- Headless runs, end-to-end checks and screenshots use it; a player at the window never sets it.
local AutoPlay = class("AutoPlay")

local MODULE = "AutoPlay"
local DEFAULT_CLASS = "ROLE_CLASS_MAGE"

-- getenv(name): os.getenv by default. Returns nil when autoplay is off.
function AutoPlay.FromEnvironment(getenv)
    getenv = getenv or os.getenv
    local on = getenv("WAYSTONE_DEMO_AUTOPLAY")
    if on == nil or on == "" or on == "0" then
        return nil
    end
    return AutoPlay.new(AutoPlay, getenv("WAYSTONE_DEMO_ROLE"), getenv("WAYSTONE_DEMO_CHAT"), on == "roles")
end

function AutoPlay:ctor(roleName, chatLine, stopAtRoles)
    self.roleName = roleName
    self.stopAtRoles = stopAtRoles
    self.chatLine = chatLine
    self.greeted = {}
end

function AutoPlay:Attach(app)
    local session = app.session
    Log.Info(MODULE, "on")
    app.events:On("ready", function(servers)
        if session.stage == "offline" then
            app:EnterServer(servers[1])
        end
    end)
    session.events:On("loggedIn", function(roles)
        if session.wantWorld or self.stopAtRoles then
            return
        end
        if #roles > 0 then
            session:SelectRole(roles[1].role_id)
        else
            session:CreateRole(self.roleName or ("p" .. string.sub(app.sdk.openId or "x", 1, 10)), DEFAULT_CLASS, 0)
        end
    end)
    session.events:On("created", function(role)
        session:SelectRole(role.role_id)
    end)
    session.events:On("entered", function(resp)
        for _, p in ipairs(resp.others or {}) do
            self:Greet(session, p)
        end
    end)
    session.events:On("joined", function(player)
        self:Greet(session, player)
    end)
end

-- Bots (open ids "bot-N") chat by themselves; the line goes to each player once.
function AutoPlay:Greet(session, player)
    if self.chatLine == nil or self.greeted[player.role_id] or string.find(player.name, "^bot%-") then
        return
    end
    self.greeted[player.role_id] = true
    session:Chat(self.chatLine)
end

return AutoPlay
