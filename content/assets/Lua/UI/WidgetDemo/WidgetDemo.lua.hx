-- The widget showcase, opened from the login window's "Offers" button. Its outlets (CloseButton,
-- Pages, PageText, FetchText, PlusButton, MinusButton, BetText) are set into the table before OnInit.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local UIModule = CS.Hexcore.UI.UIModule

local BET_STEP = 10000
local BET_MIN = 10000
local BET_MAX = 100000000
-- While + or − is held, the bet moves once per this many seconds.
local REPEAT_EVERY = 0.06
local PAGE_COUNT = 3

local WidgetDemo = {}
WidgetDemo.__index = WidgetDemo

-- "1250000" → "1,250,000"
local function grouped(n)
    local digits = tostring(math.floor(n))
    local withCommas = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    return (withCommas:gsub("^,", ""))
end

function WidgetDemo.new(controller)
    return setmetatable({ controller = controller, bet = 1250000, repeatWait = 0 }, WidgetDemo)
end

function WidgetDemo:OnInit(controller)
    self:ShowBet()
    -- OnInit runs again before later opens: listeners are set afresh, not added twice.
    self.CloseButton.onClick:RemoveAllListeners()
    self.CloseButton.onClick:AddListener(function() UIModule.Instance:CloseWindow("WidgetDemo") end)
    self:WireStepper(self.PlusButton, BET_STEP)
    self:WireStepper(self.MinusButton, -BET_STEP)
    self.Pages.OnPageChanged = function(index) self.PageText.text = string.format("%d / %d", index + 1, PAGE_COUNT) end
end

-- A tap moves the bet one step; holding repeats the step until release (the hold suppresses the tap).
function WidgetDemo:WireStepper(button, step)
    button.PointDown:RemoveAllListeners()
    button.PointDown:AddListener(function() self.repeatWait = 0 end)
    button.PointClick:RemoveAllListeners()
    button.PointClick:AddListener(function() self:ChangeBet(step) end)
    button.PointMove:RemoveAllListeners()
    button.PointMove:AddListener(function()
        self.repeatWait = self.repeatWait - Time.deltaTime
        if self.repeatWait <= 0 then
            self.repeatWait = REPEAT_EVERY
            self:ChangeBet(step)
        end
    end)
end

function WidgetDemo:ChangeBet(step)
    self.bet = math.max(BET_MIN, math.min(BET_MAX, self.bet + step))
    self:ShowBet()
end

function WidgetDemo:ShowBet()
    self.BetText.text = grouped(self.bet)
end

function WidgetDemo:OnOpen(...)
    self.previousBack = App.onBack
    App.onBack = function() UIModule.Instance:CloseWindow("WidgetDemo") end
    -- The pages start on the first one, so the first automatic turn really shows the second.
    self.Pages:pageTo(0)
    Log.Info("[WidgetDemo] opened")
end

function WidgetDemo:OnClose()
    -- The back key goes back to the window that had it before this one opened.
    App.onBack = self.previousBack
    self.previousBack = nil
    Log.Info("[WidgetDemo] closed")
end

return WidgetDemo
