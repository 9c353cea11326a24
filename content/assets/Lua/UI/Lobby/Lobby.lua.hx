-- The lobby: the top bar (name, level, chips), a tile per machine of the server's list, and the
-- bottom bar's daily wheel. Every number on it is the server's: the login's profile and bonus
-- state, then each answer that changes them.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Vector2 = CS.Felt.Vector2
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local GameTiles = require("UI.Lobby.GameTiles")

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
    GameTiles.Start(self)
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
    -- The phone turned: the tiles are laid out again for the new shape.
    if self.Tiles.rect.width ~= self.tilesW or self.Tiles.rect.height ~= self.tilesH then
        self:BuildTiles()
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
