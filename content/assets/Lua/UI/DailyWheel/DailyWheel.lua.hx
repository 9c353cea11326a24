-- The daily wheel window, opened by the lobby's wheel button: it asks the server for the day's
-- spin at once, turns the wheel while the answer is on its way, then slows it down onto the
-- segment the server drew and counts the prize into the chips. A wheel on cooldown is refused by
-- the server, and the window says how long is left. It closes itself a moment after either and
-- hands the line that says what happened to DailyWheel.after (the lobby's). Nothing here decides a prize.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Vector2 = CS.Felt.Vector2
local Vector3 = CS.Felt.Vector3
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local Audio = require("UI.Settings.Audio")

-- Degrees a second while the answer is awaited, the least turns of the slowing down, and the
-- labels' distance from the hub.
local SPEED, MIN_TURNS, LABEL_RADIUS = 720, 2, 112
-- Seconds the prize counts up, and how long the window stays after the wheel stopped or refused.
local COUNT_TIME, STAY_AFTER_PRIZE, STAY_AFTER_REFUSAL = 0.8, 2, 3
-- The wheel art's segments (src/Tools/Art/LobbyArt.cs).
local ART_SEGMENTS = 8

local DailyWheel = {}
DailyWheel.__index = DailyWheel

-- The host asks for a table before every call (OnInit, OnOpen, OnClose): the window is one, so
-- it is one table, and what OnOpen keeps (listeners, state) is there for OnClose.
local instance = nil

function DailyWheel.new(controller)
    instance = instance or setmetatable({}, DailyWheel)
    instance.controller = controller
    return instance
end

function DailyWheel:OnInit(controller)
    self.CloseButton.onClick:RemoveAllListeners()
    self.CloseButton.onClick:AddListener(function() self:Close() end)
    self.SpinButton.onClick:RemoveAllListeners()
    self.SpinButton.onClick:AddListener(function()
        if self.phase == "done" then
            self:Close()
        end
    end)
    if not self.tick then
        self.tick = function() self:Tick() end
    end
end

function DailyWheel:OnOpen()
    self.result = nil
    self.previousBack = App.onBack
    App.onBack = function() self:Close() end
    CS.UpdateObject.getInstance().UpdateEvent:AddListener(self.tick)
    self.angle = 0
    self.Wheel.localEulerAngles = Vector3(0, 0, 0)
    self:Labels()
    self:ShowStreak()
    self:StartGlow("spin")
    self.MessageText.text = ""
    self:Spin()
end

function DailyWheel:OnClose()
    CS.UpdateObject.getInstance().UpdateEvent:RemoveListener(self.tick)
    App.onBack = self.previousBack
    local result = self.result
    self.result = nil
    if DailyWheel.after and result then
        DailyWheel.after(result)
    end
end

function DailyWheel:Close()
    if self.phase == "waiting" or self.phase == "slowing" then
        -- The server has the spin already: the wheel is shown to its end.
        return
    end
    Audio.Click()
    UIModule.Instance:CloseWindow("DailyWheel")
end

function DailyWheel:Segments()
    return Session.bonus and Session.bonus.wheel or {}
end

function DailyWheel:Labels()
    local Text = typeof(CS.Felt.UI.Text)
    local segments = self:Segments()
    local count = math.max(1, #segments)
    if #segments ~= ART_SEGMENTS then
        Log.Warning(string.format("[DailyWheel] the server's wheel has %d segments, the picture %d", #segments, ART_SEGMENTS))
    end
    for i = 1, ART_SEGMENTS do
        local label = self.Wheel:Find("Segment" .. i)
        local segment = segments[i]
        label.sceneObject:SetActive(segment ~= nil)
        if segment then
            -- Segment i sits clockwise from the top, its label read from the rim.
            local a = math.rad((i - 1) * 360 / count)
            label.anchoredPosition = Vector2(LABEL_RADIUS * math.sin(a), LABEL_RADIUS * math.cos(a))
            label.localEulerAngles = Vector3(0, 0, -math.deg(a) + 90)
            label.sceneObject:GetComponent(Text).text = Session.Chips(segment.chips)
        end
    end
end

function DailyWheel:ShowStreak()
    local b = Session.bonus
    if b and (b.wheel_streak or 0) > 0 then
        self.StreakText.text = string.format("Day %d streak  ·  prize ×%d", b.wheel_streak, math.max(1, b.wheel_multiplier or 1))
    else
        self.StreakText.text = "Spin every day: the prize grows with your streak."
    end
end

function DailyWheel:StartGlow(animation)
    if IsNull(self.glow) then
        local cache = CS.SkeletonCacheManager.getInstance()
        if cache == nil then
            return
        end
        local ok, glow = pcall(function() return cache:NewSkeletonAnimationWithData("Spine/WheelGlow", false) end)
        if not ok or glow == nil then
            Log.Warning("[DailyWheel] no wheel glow: " .. tostring(glow))
            return
        end
        glow.transform:SetParent(self.Glow, false)
        glow.rectTransform.sizeDelta = self.Glow.sizeDelta
        self.glow = glow
    end
    if self.glow.AnimationState ~= nil then
        self.glow.AnimationState:SetAnimation(0, animation, true)
    end
end

function DailyWheel:Spin()
    self.phase = "waiting"
    self.SpinLabel.text = "…"
    self.MessageText.text = "Good luck!"
    Audio.Click()
    Session.Request("dailySpin", "BonusRequest", {}, "DailySpinReply", function(reply, err)
        if IsNull(self.Wheel) or not UIModule.Instance:IsOpen("DailyWheel") then
            -- Closed under way (a log out): what the server paid still counts.
            if reply then
                Session.SetChips(reply.balance)
                Session.WheelCooldown(reply.next_spin_ms)
            end
            return
        end
        if err then
            self:Refused(err)
        else
            self:Land(reply)
        end
    end)
end

function DailyWheel:Refused(err)
    self.phase = "done"
    self.SpinLabel.text = "OK"
    self:StartGlow("pulse")
    if err.code == Session.ErrorCode.TOO_EARLY then
        Session.WheelCooldown(err.retryAfterMs)
        self.result = "The wheel is ready again in " .. Session.Duration(err.retryAfterMs) .. "."
    else
        self.result = err.message
    end
    self.MessageText.text = self.result
    self.closeAt = Time.realtimeSinceStartup + STAY_AFTER_REFUSAL
    Log.Info("[DailyWheel] refused: " .. tostring(err.message))
end

function DailyWheel:Land(reply)
    local segments = self:Segments()
    local position = 0
    for i, s in ipairs(segments) do
        if s.index == reply.segment then
            position = i - 1
        end
    end
    local step = 360 / math.max(1, #segments)
    -- Clockwise turns lower the angle; segment p is up at p * step (mod 360).
    local target = position * step
    while target > self.angle - MIN_TURNS * 360 do
        target = target - 360
    end
    self.from, self.to = self.angle, target
    -- An ease-out that starts at the waiting speed: distance * 3 / duration = SPEED.
    self.duration = (self.from - self.to) * 3 / SPEED
    self.startedAt = Time.realtimeSinceStartup
    self.reply = reply
    self.phase = "slowing"
    Log.Info(string.format("[DailyWheel] the server drew segment %d: %d chips ×%d", reply.segment, reply.segment_chips, reply.multiplier))
end

function DailyWheel:Stopped()
    local reply = self.reply
    self.phase = "counting"
    self.countStart = Time.realtimeSinceStartup
    self:StartGlow("pulse")
    Audio.Effect("Sound/Lobby/Prize")
    Session.SetChips(reply.balance)
    Session.WheelCooldown(reply.next_spin_ms)
    self.result = string.format("Daily wheel: %s chips (×%d)!", Session.Chips(reply.chips), reply.multiplier)
end

function DailyWheel:Tick()
    local now = Time.realtimeSinceStartup
    if self.phase == "waiting" then
        self.angle = self.angle - SPEED * Time.deltaTime
        self.Wheel.localEulerAngles = Vector3(0, 0, self.angle)
    elseif self.phase == "slowing" then
        local t = math.min(1, (now - self.startedAt) / self.duration)
        local eased = 1 - (1 - t) ^ 3
        self.angle = self.from + (self.to - self.from) * eased
        self.Wheel.localEulerAngles = Vector3(0, 0, self.angle)
        if t >= 1 then
            self:Stopped()
        end
    elseif self.phase == "counting" then
        local t = math.min(1, (now - self.countStart) / COUNT_TIME)
        local shown = math.floor(self.reply.chips * (1 - (1 - t) ^ 2))
        self.MessageText.text = "+" .. Session.Chips(shown) .. " chips!"
        if t >= 1 then
            self.MessageText.text = string.format("+%s chips  (%s × %d)", Session.Chips(self.reply.chips), Session.Chips(self.reply.segment_chips), self.reply.multiplier)
            self.SpinLabel.text = "COLLECT"
            self.phase = "done"
            self.closeAt = now + STAY_AFTER_PRIZE
        end
    elseif self.phase == "done" and self.closeAt and now >= self.closeAt then
        self.closeAt = nil
        UIModule.Instance:CloseWindow("DailyWheel")
    end
end

return DailyWheel
