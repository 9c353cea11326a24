-- The skins of the slot window. A machine's game package brings its skin as a bundle
-- (Bundles/<platform>/games/<name>/skin.hx in the data folder: the symbols sharp and blurred, the
-- frame, the backgrounds, the coin and the sounds) and its entry script, which calls Open; the reels,
-- the controls and the show are this built-in window's, shared by every machine.

local Log = CS.Hexcore.Log
local UIModule = CS.Hexcore.UI.UIModule

local SlotSkins = {
    -- The skin the window shows next (nil: the built-in look, symbols as coloured names).
    current = nil,
    -- Loaded skin bundles by package name: a bundle is loaded once for the run.
    bundles = {},
}

local function bundlePath(name)
    return CS.Felt.Application.persistentDataPath .. "/Bundles/" .. CS.GameUtil.GetPlatform() .. "/games/" .. name .. "/skin.hx"
end

-- The skin of the installed package <name>, with the options its entry gives
-- (reelStop: seconds between reel stops; freeSpinsColor; title). Nil when its bundle cannot be read.
function SlotSkins.Load(name, options)
    local bundle = SlotSkins.bundles[name]
    if bundle == nil or IsNull(bundle) then
        bundle = CS.Felt.AssetBundle.LoadFromFile(bundlePath(name))
        if bundle == nil or IsNull(bundle) then
            Log.Error("[SlotSkins] the skin of " .. name .. " could not be read from " .. bundlePath(name))
            return nil
        end
        SlotSkins.bundles[name] = bundle
    end
    local Sprite, AudioClip = typeof(CS.Felt.Sprite), typeof(CS.Felt.AudioClip)
    local skin = { name = name, options = options or {}, sprites = {}, clips = {} }
    function skin:Sprite(asset)
        local s = self.sprites[asset]
        if s == nil then
            s = bundle:LoadAsset(asset, Sprite) or false
            self.sprites[asset] = s
        end
        return s or nil
    end
    function skin:Clip(asset)
        local c = self.clips[asset]
        if c == nil then
            c = bundle:LoadAsset(asset, AudioClip) or false
            self.clips[asset] = c
        end
        return c or nil
    end
    return skin
end

-- Lets go of the skin bundle of <name>, so the next Load reads the files a newer download left.
function SlotSkins.Forget(name)
    local bundle = SlotSkins.bundles[name]
    if bundle ~= nil and not IsNull(bundle) then
        bundle:Unload(true)
    end
    SlotSkins.bundles[name] = nil
end

-- Opens the slot window on the machine of <info> (the server's MachineInfo) in <skin>.
function SlotSkins.Open(info, skin)
    SlotSkins.current = skin
    UIModule.Instance:OpenWindow("SlotMachine", info.id)
end

return SlotSkins
