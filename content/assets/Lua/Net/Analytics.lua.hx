-- Analytics: the login (with how the player logged in), every level reached and every purchase the
-- casino server credited go to the host's analytics manager. The manager drops events until its
-- SDK is ready, which is long before the first login answers.

local Log = CS.Hexcore.Log
local Session = require("Net.Session")
local Purchases = require("Net.Purchases")

local Analytics = {
    level = nil,    -- the level last seen, so a level-up is logged once
}

local function firebase()
    local instance = CS.FirebaseManager.Instance
    if instance == nil then
        -- The first scene does not carry it: it lives on the game's persistent object.
        local game = CS.MainController.Instance.sceneObject
        instance = game:AddComponent(typeof(CS.FirebaseManager))
    end
    return instance
end

firebase()

Session.On("login", function(e)
    Analytics.level = Session.profile and Session.profile.level or nil
    if not e.again then
        firebase():AnalyticsLogin(e.method)
    end
end)

Session.On("profile", function(p)
    if not p or not p.level then
        return
    end
    if Analytics.level and p.level > Analytics.level then
        for level = Analytics.level + 1, p.level do
            Log.Info("[Analytics] level " .. level)
            firebase():AnalyticsLevel(level)
        end
    end
    Analytics.level = p.level
end)

Purchases.On(function(e)
    if e.kind == "credited" and not e.replayed then
        local p = Purchases.byGku[e.gku]
        firebase():AnalyticsPurchase("USD", p and p.usd or 0, e.transactionId or "", p and p.productId or e.gku)
    end
end)

return Analytics
