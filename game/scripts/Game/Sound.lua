-- Music for each screen and the standard sounds of widgets, through the native audio system. The widgets'
-- ClickSound components call the global PlaySound with their sound type's number.
local Sound = {}

local MODULE = "Sound"

-- Modes of the audio items: play once and give the item back, or play again after a pause.
local ONCE = 1
local REPEAT = 2

-- Seconds of silence between two rounds of a song.
local MUSIC_PAUSE_MS = 2000

-- ClickSound types: none 0, open 1, close 2, check mark 3, toggle 4, confirm 5, pop 6.
local CLICKS = { "ui_open", "ui_close", "ui_click", "ui_click", "ui_confirm", "ui_open" }

-- The sound type buttons of the demo use.
Sound.BUTTON = 5

local SCREEN_MUSIC = { login = "music_lobby", roles = "music_lobby", lobby = "music_world", world = "music_world" }

-- The player's footsteps, taken in turn, quieter than the widgets.
local FOOTSTEPS = { "footstep_grass_1", "footstep_grass_2", "footstep_grass_3" }
local FOOTSTEP_VOLUME = 0.35

-- The native audio system, or nil where the host has none (script tests run without it).
local function system()
    return AudioSystem ~= nil and AudioSystem.Instance or nil
end

-- Gives a widget the standard sound of a type, where the host has click sounds.
function Sound.OnClick(obj, kind)
    if ClickSound ~= nil then
        obj:AddComponent("ClickSound").sound_type = kind
    end
end

-- Starts the song of a screen unless it plays already; silent when the scene has no audio system.
function Sound.ForScreen(screen)
    local song = SCREEN_MUSIC[screen]
    local audio = system()
    if song == nil or audio == nil or Sound.song == song then
        return
    end
    Sound.song = song
    audio:GetBGAudio():Set2DProperty(song, 1, REPEAT, MUSIC_PAUSE_MS, 1)
    Log.Info(MODULE, "music %s", song)
end

-- Plays a sound of game/assets/sounds once; silent without an audio system.
function Sound.Effect(clip, volume)
    local audio = system()
    if clip == nil or audio == nil then
        return
    end
    audio:GetEffectAudio():Set2DProperty(clip, volume or 1, ONCE, 0, 1)
end

function Sound.Footstep()
    Sound.step = (Sound.step or 0) % #FOOTSTEPS + 1
    Sound.Effect(FOOTSTEPS[Sound.step], FOOTSTEP_VOLUME)
end

function PlaySound(kind)
    local clip = CLICKS[kind]
    local audio = system()
    if clip == nil or audio == nil then
        return
    end
    audio:GetEffectAudio():Set2DProperty(clip, 1, ONCE, 0, 1)
    Log.Info(MODULE, "sound %s", clip)
end

return Sound
