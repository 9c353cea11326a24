-- The lobby: the top bar (name, level, chips), a tile per machine of the server's list, and the
-- bottom bar's daily wheel. Every number on it is the server's: the login's profile and bonus
-- state, then each answer that changes them.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Vector2 = CS.Felt.Vector2
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")

local TILE_W, TILE_H, GAP = 300, 340, 32
-- A tile's face is this much narrower than the tile, and leaves this much of its height to the name and badge.
local FACE_INSET, FACE_BELOW = 48, 150
-- Up to this many machines, a portrait lobby shows one tile a row.
local PORTRAIT_BANNERS = 3
-- Kept free above and below the portrait tiles, so the bottom line's messages never sit on them.
local PORTRAIT_MARGIN = 20
-- The template's tile slots (Tiles/Tile1..TileN); a longer machine list shows its first ones.
local TILE_SLOTS = 6
-- How long a message of the bottom line stays, in seconds.
local MESSAGE_TIME = 4

local Lobby = {}
Lobby.__index = Lobby

function Lobby.new(controller)
    return setmetatable({ controller = controller }, Lobby)
end

function Lobby:OnInit(controller)
    self.WheelButton.onClick:RemoveAllListeners()
    self.WheelButton.onClick:AddListener(function() self:SpinWheel() end)
    self.StoreButton.onClick:RemoveAllListeners()
    self.StoreButton.onClick:AddListener(function() UIModule.Instance:OpenWindow("Store") end)
    if not self.onProfile then
        self.onProfile = function(p) self:ShowProfile(p) end
        self.onBonus = function() self:ShowWheel() end
        self.onOnline = function() self:Refresh() end
        self.tick = function() self:Tick() end
    end
end

function Lobby:OnOpen(...)
    Session.On("profile", self.onProfile)
    Session.On("bonus", self.onBonus)
    Session.On("online", self.onOnline)
    CS.UpdateObject.getInstance().UpdateEvent:AddListener(self.tick)
    App.onBack = nil
    self.StatusText.text = ""
    self:ShowProfile(Session.profile)
    self:BuildTiles(Session.machines)
    self:ShowWheel()
    Log.Info("[Lobby] opened with " .. #Session.machines .. " machines")
end

function Lobby:OnClose()
    Session.Off("profile", self.onProfile)
    Session.Off("bonus", self.onBonus)
    Session.Off("online", self.onOnline)
    CS.UpdateObject.getInstance().UpdateEvent:RemoveListener(self.tick)
end

-- After a reconnection the server's word may have moved on.
function Lobby:Refresh()
    Session.Request("getProfile", nil, nil, "PlayerProfile", function(profile)
        if profile then
            Session.profile = profile
            self:ShowProfile(profile)
        end
    end)
    Session.Request("getBonusState", nil, nil, "BonusState", function(bonus)
        if bonus then
            Session.SetBonus(bonus)
        end
    end)
end

function Lobby:ShowProfile(p)
    if not p then
        return
    end
    self.NameText.text = p.name ~= "" and p.name or "Guest"
    self.LevelText.text = string.format("Level %d  ·  %s XP", p.level, Session.Chips(p.xp))
    self.ChipsText.text = Session.Chips(p.chips)
end

function Lobby:BuildTiles(machines)
    local Text, Button = typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Button)
    local count = math.min(#machines, TILE_SLOTS)
    if #machines > TILE_SLOTS then
        Log.Warning(string.format("[Lobby] %d machines, %d tiles: the rest are not shown", #machines, TILE_SLOTS))
    end
    local width, height = self.Tiles.rect.width, self.Tiles.rect.height
    self.tilesW, self.tilesH = width, height
    local tileW, tileH = TILE_W, TILE_H
    local columns = math.max(1, math.min(count, math.floor((width + GAP) / (TILE_W + GAP))))
    if height > width then
        -- Portrait: few machines are banners across the width, more are two a row; either way the
        -- tiles grow into the height instead of leaving it empty.
        columns = count <= PORTRAIT_BANNERS and 1 or math.min(count, 2)
        local rows = math.max(1, math.ceil(count / columns))
        tileW = (width - (columns - 1) * GAP) / columns
        tileH = math.min((height - 2 * PORTRAIT_MARGIN - (rows - 1) * GAP) / rows, tileW * 1.5)
    end
    local rows = math.max(1, math.ceil(count / columns))
    local left = -(columns * tileW + (columns - 1) * GAP) / 2
    local top = (rows * tileH + (rows - 1) * GAP) / 2
    for i = 1, TILE_SLOTS do
        local rect = self.Tiles:Find("Tile" .. i)
        local machine = machines[i]
        rect.sceneObject:SetActive(i <= count)
        if i <= count then
            rect.anchorMin = Vector2(0.5, 0.5)
            rect.anchorMax = Vector2(0.5, 0.5)
            local column, row = (i - 1) % columns, (i - 1) // columns
            rect.anchoredPosition = Vector2(left + column * (tileW + GAP), top - row * (tileH + GAP))
            rect.sizeDelta = Vector2(tileW, tileH)
            -- The face takes what the tile's name and badge leave.
            rect:Find("Face").sizeDelta = Vector2(tileW - FACE_INSET, tileH - FACE_BELOW)
            rect:Find("Face/Title").sceneObject:GetComponent(Text).text = machine.name
            rect:Find("Name").sceneObject:GetComponent(Text).text = string.format("%d×%d  ·  %d lines", machine.reels, machine.rows, machine.lines)
            rect:Find("Badge/Label").sceneObject:GetComponent(Text).text = machine.unlocked and "PLAY" or string.format("LEVEL %d", machine.min_level)
            local button = rect.sceneObject:GetComponent(Button)
            button.onClick:RemoveAllListeners()
            button.onClick:AddListener(function() self:Open(machine) end)
        end
    end
end

function Lobby:Open(machine)
    if not machine.unlocked then
        self:Say(string.format("%s opens at level %d.", machine.name, machine.min_level))
        return
    end
    Log.Info("[Lobby] opening " .. machine.id)
    UIModule.Instance:OpenWindow("SlotMachine", machine.id)
    UIModule.Instance:CloseWindow("Lobby")
end

function Lobby:Say(message)
    self.StatusText.text = message
    self.sayUntil = Time.realtimeSinceStartup + MESSAGE_TIME
end

function Lobby:ShowWheel()
    local left = Session.WheelReadyInMs()
    self.WheelLabel.text = left > 0 and ("Wheel in " .. Session.Duration(left)) or "Daily Wheel"
end

function Lobby:Tick()
    self:ShowWheel()
    -- The phone turned: the tiles are laid out again for the new shape.
    if self.Tiles.rect.width ~= self.tilesW or self.Tiles.rect.height ~= self.tilesH then
        self:BuildTiles(Session.machines)
    end
    if self.sayUntil and Time.realtimeSinceStartup >= self.sayUntil then
        self.sayUntil = nil
        self.StatusText.text = ""
    end
end

function Lobby:SpinWheel()
    if self.wheelBusy then
        return
    end
    self.wheelBusy = true
    Session.Request("dailySpin", "BonusRequest", {}, "DailySpinReply", function(reply, err)
        self.wheelBusy = false
        if err then
            if err.code == Session.ErrorCode.TOO_EARLY then
                if Session.bonus then
                    Session.bonus.wheel_ready_in_ms = err.retryAfterMs
                    Session.bonusAt = Time.realtimeSinceStartup
                end
                self:Say("The wheel is ready again in " .. Session.Duration(err.retryAfterMs) .. ".")
            else
                self:Say(err.message)
            end
            self:ShowWheel()
            return
        end
        Session.SetChips(reply.balance)
        if Session.bonus then
            Session.bonus.wheel_ready_in_ms = reply.next_spin_ms
            Session.bonusAt = Time.realtimeSinceStartup
        end
        self:Say(string.format("Daily wheel: %s chips (×%d)!", Session.Chips(reply.chips), reply.multiplier))
        self:ShowWheel()
    end)
end

return Lobby
