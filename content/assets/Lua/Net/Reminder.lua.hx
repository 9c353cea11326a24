-- The daily wheel's reminder: whenever the server says the wheel is cooling down, one local
-- notification is scheduled for the moment it is ready again, replacing the one before. A spin
-- while the old reminder waits moves it; a wheel that is ready has none.

local Log = CS.Hexcore.Log
local GameUtil = CS.GameUtil
local Session = require("Net.Session")

local TITLE = "Daily Wheel"
local TEXT = "Your daily wheel is ready: spin it for free chips!"
-- Answers a few seconds apart name the same moment: the reminder is not replaced for that.
local SAME_MOMENT = 60

local Reminder = {
    at = nil,   -- when the scheduled reminder fires, in seconds since 1970 (UTC)
}

function Reminder.Schedule(readyInMs)
    if not readyInMs or readyInMs <= 0 then
        return
    end
    local at = os.time() + math.ceil(readyInMs / 1000)
    if Reminder.at and math.abs(Reminder.at - at) < SAME_MOMENT then
        return
    end
    -- The app's only notifications are this reminder: clearing them all replaces it.
    GameUtil.CleanNotification()
    GameUtil.AddNotification(TITLE, TEXT, at)
    Reminder.at = at
    Log.Info("[Reminder] the daily wheel's reminder is set for " .. os.date("!%Y-%m-%d %H:%M:%S", at) .. " UTC")
end

Session.On("bonus", function(bonus)
    if bonus then
        Reminder.Schedule(Session.WheelReadyInMs())
    end
end)

Session.On("login", function()
    Reminder.Schedule(Session.WheelReadyInMs())
end)

return Reminder
