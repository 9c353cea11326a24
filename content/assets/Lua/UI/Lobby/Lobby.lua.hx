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
local GameTiles = require("UI.Lobby.GameTiles")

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
    GameTiles.Start(self)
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

-- The tiles are the game tiles' own (UI/Lobby/GameTiles): games from the configuration, downloads and opening.
function Lobby:BuildTiles()
    GameTiles.Build(self)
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
    GameTiles.Tick()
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
        self:BuildTiles()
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
