-- The store window: the chip packages of the catalogue with the store's prices. A tap buys through
-- the store's sheet; what the server credits shows as the balance, and a line says how it went.

local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local Purchases = require("Net.Purchases")

-- The template's rows (Panel/Rows/Row1..RowN).
local ROWS = 7

local Store = {}
Store.__index = Store

-- One table for the window's whole life: the host binds again before every open and close, and
-- the listeners added at an open must be the ones removed at the close.
local instance

function Store.new(controller)
    instance = instance or setmetatable({}, Store)
    instance.controller = controller
    return instance
end

function Store:OnInit(controller)
    self.CloseButton.onClick:RemoveAllListeners()
    self.CloseButton.onClick:AddListener(function() UIModule.Instance:CloseWindow("Store") end)
    if not self.onEvent then
        self.onEvent = function(e) self:OnEvent(e) end
        self.onProfile = function(p) self:ShowBalance(p) end
    end
end

function Store:OnOpen()
    Purchases.On(self.onEvent)
    Session.On("profile", self.onProfile)
    self.previousBack = App.onBack
    App.onBack = function() UIModule.Instance:CloseWindow("Store") end
    self.MessageText.text = ""
    self:ShowBalance(Session.profile)
    self:BuildRows()
end

function Store:OnClose()
    Purchases.Off(self.onEvent)
    Session.Off("profile", self.onProfile)
    App.onBack = self.previousBack
end

function Store:ShowBalance(p)
    self.BalanceText.text = p and Session.Chips(p.chips) or ""
end

function Store:BuildRows()
    local Text, Button = typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Button)
    for i = 1, ROWS do
        local row = self.Rows:Find("Row" .. i)
        local p = Purchases.packages[i]
        row.sceneObject:SetActive(p ~= nil)
        if p then
            row:Find("Title").sceneObject:GetComponent(Text).text = p.title
            local label = row:Find("Buy/Label").sceneObject:GetComponent(Text)
            label.text = p.price or "…"
            local button = row:Find("Buy").sceneObject:GetComponent(Button)
            button.onClick:RemoveAllListeners()
            button.onClick:AddListener(function() self:Buy(p) end)
        end
    end
end

function Store:Buy(p)
    self.MessageText.text = ""
    Purchases.Buy(p.gku)
end

function Store:OnEvent(e)
    if e.kind == "ready" then
        self:BuildRows()
    elseif e.text then
        self.MessageText.text = e.text
    end
end

return Store
