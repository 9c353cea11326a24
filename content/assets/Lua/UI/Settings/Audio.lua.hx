-- Music and effects as the settings keep them (preferences "SettingsMusic" and "SettingsEffects",
-- 1 on, 0 off): applied to the sound manager's two sources, so a switched-off source stays silent
-- whatever plays on it, and kept across runs.

local Log = CS.Hexcore.Log
local Preferences = CS.Felt.Preferences

local MUSIC_KEY, EFFECTS_KEY = "SettingsMusic", "SettingsEffects"
local CLICK = "Sound/Lobby/Click"

local Audio = {}

local function sound()
    return CS.SoundManager.Instance
end

function Audio.MusicOn()
    return Preferences.GetInt(MUSIC_KEY, 1) ~= 0
end

function Audio.EffectsOn()
    return Preferences.GetInt(EFFECTS_KEY, 1) ~= 0
end

function Audio.Apply()
    local s = sound()
    if s == nil then
        return
    end
    if s.bgmAudioSource ~= nil then
        s.bgmAudioSource.mute = not Audio.MusicOn()
    end
    if s.effectAudioSource ~= nil then
        s.effectAudioSource.mute = not Audio.EffectsOn()
    end
end

function Audio.SetMusic(on)
    Preferences.SetInt(MUSIC_KEY, on and 1 or 0)
    Preferences.Save()
    Log.Info("[Audio] music " .. (on and "on" or "off"))
    Audio.Apply()
end

function Audio.SetEffects(on)
    Preferences.SetInt(EFFECTS_KEY, on and 1 or 0)
    Preferences.Save()
    Log.Info("[Audio] effects " .. (on and "on" or "off"))
    Audio.Apply()
end

-- Plays a looping tune from the built-in resources unless it plays already.
function Audio.PlayMusic(name)
    local s = sound()
    if s == nil then
        return
    end
    if Audio.current ~= name or not s:isBackgroundMusicPlaying() then
        Audio.current = name
        s:playMusicBackground(name, true)
    end
    Audio.Apply()
end

function Audio.StopMusic()
    local s = sound()
    Audio.current = nil
    if s ~= nil then
        s:stopMusicBackground()
    end
end

function Audio.Effect(name)
    local s = sound()
    if s ~= nil and Audio.EffectsOn() then
        s:playMusicEffect(name, false, 1)
    end
end

function Audio.Click()
    Audio.Effect(CLICK)
end

Audio.Apply()

return Audio
