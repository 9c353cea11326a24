-- The lobby: the top bar (avatar, name, level, chips counting up to each new balance, a level-up
-- banner), a tile per machine of the server's list, and the bottom bar: the daily wheel with its
-- countdown, free chips from a rewarded video, friends and settings. Every number on it is the
-- server's: the login's profile and bonus state, then each answer that changes them.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Vector2 = CS.Felt.Vector2
local Vector3 = CS.Felt.Vector3
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local Social = require("Net.Social")
local Ads = require("Net.Ads")
local Audio = require("UI.Settings.Audio")
local DailyWheel = require("UI.DailyWheel.DailyWheel")
local Promotion = require("UI.Promotion.Promotion")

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
-- Seconds the chips take to count up to a new balance, and the level-up banner stays.
local COUNT_TIME, LEVEL_UP_TIME = 0.8, 2.5
-- The windows that cover the lobby: under them a new balance shows at once.
local COVERING = { "Store", "DailyWheel", "Friends", "Settings" }
local MUSIC = "Sound/Lobby/Music"

-- The level the lobby last showed, across its openings; a new login starts afresh.
local shownLevel = nil
Session.On("login", function() shownLevel = nil end)

local Lobby = {}
Lobby.__index = Lobby

-- The host asks for a table before every call (OnInit, OnOpen, OnClose): the window is one, so
-- it is one table, and what OnOpen keeps (listeners, state) is there for OnClose.
local instance = nil

function Lobby.new(controller)
    instance = instance or setmetatable({}, Lobby)
    instance.controller = controller
    return instance
end

function Lobby:OnInit(controller)
    local function on(button, f)
        button.onClick:RemoveAllListeners()
        button.onClick:AddListener(function()
            Audio.Click()
            f()
        end)
    end
    on(self.WheelButton, function() self:SpinWheel() end)
    on(self.StoreButton, function() UIModule.Instance:OpenWindow("Store") end)
    on(self.FreeChipsButton, function() self:FreeChips() end)
    on(self.FriendsButton, function() UIModule.Instance:OpenWindow("Friends") end)
    on(self.SettingsButton, function() UIModule.Instance:OpenWindow("Settings") end)
    if not self.onProfile then
        self.onProfile = function(p) self:ShowProfile(p) end
        self.onBonus = function() self:ShowWheel() end
        self.onOnline = function() self:Refresh() end
        self.onGift = function(gift) self:GiftReceived(gift) end
        self.tick = function() self:Tick() end
    end
end

function Lobby:OnOpen(...)
    Session.On("profile", self.onProfile)
    Session.On("bonus", self.onBonus)
    Session.On("online", self.onOnline)
    Session.On("push:giftReceived", self.onGift)
    CS.UpdateObject.getInstance().UpdateEvent:AddListener(self.tick)
    App.onBack = nil
    DailyWheel.after = function(text) self:Say(text) end
    self.StatusText.text = ""
    self.shownChips = nil
    self.LevelUp.sceneObject:SetActive(false)
    self:ShowProfile(Session.profile)
    self:ShowAvatar()
    -- The machine tiles. (Their own module, UI/Lobby/GameTiles, takes this place when it lands.)
    self:BuildTiles(Session.machines)
    self:ShowWheel()
    Promotion.Start()
    self:ShowPromotion()
    Audio.PlayMusic(MUSIC)
    Log.Info("[Lobby] opened with " .. #Session.machines .. " machines")
end

function Lobby:OnClose()
    Session.Off("profile", self.onProfile)
    Session.Off("bonus", self.onBonus)
    Session.Off("online", self.onOnline)
    Session.Off("push:giftReceived", self.onGift)
    CS.UpdateObject.getInstance().UpdateEvent:RemoveListener(self.tick)
    DailyWheel.after = nil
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
    self:CountTo(p.chips)
    if shownLevel and p.level > shownLevel then
        self:ShowLevelUp(p.level)
    end
    shownLevel = p.level
end

-- The chips count up (or down) to a new balance; the first balance, and one that changes under a
-- window covering the lobby, shows at once.
function Lobby:CountTo(chips)
    local covered = false
    for _, name in ipairs(COVERING) do
        covered = covered or UIModule.Instance:IsOpen(name)
    end
    if self.shownChips == nil or covered or chips == self.shownChips then
        self.shownChips, self.countTarget = chips, nil
        self.ChipsText.text = Session.Chips(chips)
        return
    end
    self.countFrom, self.countTarget, self.countStart = self.shownChips, chips, Time.realtimeSinceStartup
end

function Lobby:ShowLevelUp(level)
    Log.Info("[Lobby] level up: " .. level)
    self.LevelUpText.text = string.format("LEVEL UP!\nYou reached level %d", level)
    self.LevelUp.sceneObject:SetActive(true)
    self.LevelUp.localScale = Vector3(0.9, 0.9, 1)
    self.levelUpAt = Time.realtimeSinceStartup
    Audio.Effect("Sound/Lobby/Prize")
end

-- A guest has the default picture; a social player the network's profile picture.
function Lobby:ShowAvatar()
    -- The template's picture is the guest's; a social player's replaces it until a guest plays again.
    if self.guestAvatar == nil then
        self.guestAvatar = self.AvatarImage.sprite
    end
    if Session.method ~= "facebook" then
        self.AvatarImage.sprite = self.guestAvatar
        return
    end
    Social.Profile(function(profile)
        if profile and profile.picture and not IsNull(self.AvatarImage) then
            CS.WebImageManager.Instance:SetAsyncImage(profile.picture, self.AvatarImage, false)
        end
    end)
end

-- The promotion's banner takes the title's place once its bundle is there; a tap opens the wheel.
function Lobby:ShowPromotion()
    if self.banner and not IsNull(self.banner) then
        return
    end
    local template = Promotion.Template()
    self.TitleText.sceneObject:SetActive(template == nil)
    if template == nil then
        return
    end
    self.banner = CS.ResourceDownloadManager.Instance:InstantiateDownloadTemplate(Promotion.asked, self.Promotion)
    self.banner.name = "LobbyBanner"
    local button = self.banner:GetComponent(typeof(CS.Felt.UI.Button))
    if button ~= nil then
        button.onClick:AddListener(function()
            Audio.Click()
            self:SpinWheel()
        end)
    end
    Log.Info("[Lobby] the promotion banner is shown")
end

function Lobby:FreeChips()
    Ads.Watch(function(result)
        self:Say(result.text)
    end)
end

function Lobby:GiftReceived(gift)
    self:Say(string.format("%s sent you %s chips!", gift.from_name ~= "" and gift.from_name or "A friend", Session.Chips(gift.chips)))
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
    if not self.banner and Promotion.Asked() then
        self:ShowPromotion()
    end
    local now = Time.realtimeSinceStartup
    if self.countTarget then
        local t = math.min(1, (now - self.countStart) / COUNT_TIME)
        local eased = 1 - (1 - t) ^ 3
        self.shownChips = math.floor(self.countFrom + (self.countTarget - self.countFrom) * eased + 0.5)
        if t >= 1 then
            self.shownChips, self.countTarget = self.countTarget, nil
        end
        self.ChipsText.text = Session.Chips(self.shownChips)
    end
    if self.levelUpAt then
        local age = now - self.levelUpAt
        -- Scaled in from 0.9 with a back-out ease in a quarter of a second.
        local t = math.min(1, age / 0.25)
        local c = 1.70158
        local scale = 0.9 + 0.1 * (1 + (c + 1) * (t - 1) ^ 3 + c * (t - 1) ^ 2)
        self.LevelUp.localScale = Vector3(scale, scale, 1)
        if age >= LEVEL_UP_TIME then
            self.levelUpAt = nil
            self.LevelUp.sceneObject:SetActive(false)
        end
    end
    -- The phone turned: the tiles are laid out again for the new shape.
    if self.Tiles.rect.width ~= self.tilesW or self.Tiles.rect.height ~= self.tilesH then
        self:BuildTiles(Session.machines)
    end
    if self.sayUntil and Time.realtimeSinceStartup >= self.sayUntil then
        self.sayUntil = nil
        self.StatusText.text = ""
    end
end

-- The wheel's window asks the server for the spin and shows it; its line comes back through
-- DailyWheel.after once it closes.
function Lobby:SpinWheel()
    if not UIModule.Instance:IsOpen("DailyWheel") then
        UIModule.Instance:OpenWindow("DailyWheel")
    end
end

return Lobby
