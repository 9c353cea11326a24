-- Store purchases: declares the chip packages to the host's IAPManager,
-- connects to the store once logged in, and hands every receipt the store delivers (a new
-- purchase, or one left pending by an earlier run) to the casino server's "purchase" command.
-- The balance moves only with the server's answer, and the transaction is finished only after
-- one: credited, replayed, or RECEIPT_USED. Until then the store keeps delivering it.

local Log = CS.Hexcore.Log
local Session = require("Net.Session")

-- The store's name for the phone build this desktop plays.
local STORE = "GooglePlay"

local Purchases = {
    packages = {},      -- the chip packages on sale: { gku, productId, title, price }
    byGku = {},
    ready = false,      -- the store answered its initialisation
    unsent = {},        -- gku -> receipt waiting for the server (offline, or its answer lost)
    listeners = {},
}

function Purchases.On(f)
    Purchases.listeners[#Purchases.listeners + 1] = f
end

function Purchases.Off(f)
    for i = #Purchases.listeners, 1, -1 do
        if Purchases.listeners[i] == f then
            table.remove(Purchases.listeners, i)
        end
    end
end

local function emit(event)
    for _, f in ipairs({ table.unpack(Purchases.listeners) }) do
        local ok, err = pcall(f, event)
        if not ok then
            Log.Error("[Purchases] a listener failed: " .. tostring(err))
        end
    end
end

-- The chip packages the store sells (the consumables of the store's catalogue, in its order); the
-- prices shown come from the store, the chips credited from the server's catalogue. usd is the
-- catalogue's price, which analytics reports with each purchase.
local PACKAGES = {
    { gku = "chips_199", productId = "com.tamsel.games.casino.199.200000chips", title = "200,000 Chips", usd = 1.99 },
    { gku = "chips_499", productId = "com.tamsel.games.casino.499.600000chips", title = "600,000 Chips", usd = 4.99 },
    { gku = "chips_999", productId = "com.tamsel.games.casino.999.2000000chips", title = "2,000,000 Chips", usd = 9.99 },
    { gku = "chips_19999", productId = "com.tamsel.games.casino.19999.4000000chips", title = "4,000,000 Chips", usd = 199.99 },
    { gku = "lucky_cat", productId = "com.tamsel.games.casino.399.cat", title = "Lucky Cat Bundle", usd = 3.99 },
    { gku = "bankrupt_1999", productId = "com.tamsel.games.casino.1999.bankrupt", title = "Back in the Game", usd = 19.99 },
    { gku = "scratcher_3999", productId = "com.tamsel.games.casino.3999.scratcher", title = "Scratcher Pack", usd = 39.99 },
}

local function readCatalogue()
    for _, p in ipairs(PACKAGES) do
        Purchases.packages[#Purchases.packages + 1] = p
        Purchases.byGku[p.gku] = p
    end
end

local function finish(gku)
    Purchases.unsent[gku] = nil
    CS.IAPManager.Instance:FinishTransaction(gku)
end

local function send(gku, receipt)
    Purchases.unsent[gku] = receipt
    local msg = { purchase_data = receipt.purchaseData or "", data_signature = receipt.dataSignature or "" }
    Session.Request("purchase", "PurchaseRequest", msg, "PurchaseReply", function(reply, err)
        if reply then
            Session.SetChips(reply.balance)
            finish(gku)
            Log.Info(string.format("[Purchases] %s credited %d chips%s", gku, reply.chips, reply.replayed and " (replayed)" or ""))
            local title = Purchases.byGku[gku] and Purchases.byGku[gku].title or gku
            emit({ kind = "credited", gku = gku, transactionId = reply.transaction_id, replayed = reply.replayed, text = reply.replayed and (title .. " was credited before.") or (title .. " added!") })
        elseif err.code == Session.ErrorCode.RECEIPT_USED then
            -- Credited before, to some request: nothing will ever move again for it.
            finish(gku)
            Log.Info("[Purchases] " .. gku .. " was used before")
            emit({ kind = "failed", gku = gku, text = "This purchase was already used." })
        elseif err.code == -1 then
            -- Kept, and sent again after the next login.
            Log.Info("[Purchases] " .. gku .. " waits for the server")
            emit({ kind = "waiting", gku = gku, text = "Your purchase will be added once you are back online." })
        else
            -- Left pending in the store: it comes back at the next start.
            Purchases.unsent[gku] = nil
            Log.Warning("[Purchases] the server refused " .. gku .. ": " .. tostring(err.message))
            emit({ kind = "failed", gku = gku, text = err.message })
        end
    end)
end

-- The host's store manager reports here.
IAPManager = {}

function IAPManager:OnInitialized(prices)
    for _, p in ipairs(Purchases.packages) do
        p.price = prices[p.gku]
    end
    Purchases.ready = true
    Log.Info("[Purchases] the store is ready")
    emit({ kind = "ready" })
end

function IAPManager:OnPurchaseSuccess(t)
    Log.Info("[Purchases] the store approved " .. tostring(t.productId))
    send(t.productId, { purchaseData = t.purchaseData, dataSignature = t.dataSignature })
end

function IAPManager:OnPurchaseFailed(t)
    Log.Info("[Purchases] " .. tostring(t.productId) .. " not bought: " .. tostring(t.reason))
    local text = "The purchase did not go through."
    if t.reason == "UserCancelled" then
        text = "Purchase cancelled."
    elseif t.reason == "PaymentDeclined" then
        text = "The payment was declined."
    elseif t.reason == "ExistingPurchasePending" then
        text = "An earlier purchase of this package is still being added."
    end
    emit({ kind = "failed", gku = t.productId, text = text })
end

function IAPManager:OnDeferredPurchase(t)
    Log.Info("[Purchases] " .. tostring(t.productId) .. " is waiting for payment")
    emit({ kind = "waiting", gku = t.productId, text = "Your purchase will be added once it is paid." })
end

function Purchases.Buy(gku)
    if not Purchases.ready or CS.IAPManager.Instance == nil then
        emit({ kind = "failed", gku = gku, text = "The store is not available right now." })
        return false
    end
    if not Session.accountToken or Session.accountToken == "" then
        emit({ kind = "failed", gku = gku, text = "Log in to buy chips." })
        return false
    end
    Log.Info("[Purchases] buying " .. gku)
    return CS.IAPManager.Instance:Purchase(gku, Session.accountToken)
end

readCatalogue()

Session.On("online", function()
    if CS.IAPManager.Instance == nil then
        for _, p in ipairs(Purchases.packages) do
            CS.IAPManager.AddProduct(CS.ProductDef.Create(p.gku, 0):Add(STORE, p.productId))
        end
        -- Purchases left pending by an earlier run are delivered during this, and sent on.
        CS.IAPManager.Initialize(false)
    else
        for gku, receipt in pairs(Purchases.unsent) do
            send(gku, receipt)
        end
    end
end)

return Purchases
