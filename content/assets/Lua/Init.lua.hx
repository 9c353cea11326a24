-- The main script: runs once during boot, before the host opens the login window. It defines
-- the global tables the host reports to, then wires itself to the main controller.

local Log = CS.Hexcore.Log
local Application = CS.Felt.Application
local Controller = CS.MainController.Instance

-- Host messages from the main controller arrive here.
MainController = {}

function MainController:OnHostMessage(message)
    Log.Info("[Init] host message " .. tostring(message.cmd) .. ": " .. tostring(message.para))
end

-- What every window may share: the back key goes to whichever window asked for it.
App = { onBack = nil }

Controller:initLuaHost()
Controller.BackKeyEvent:AddListener(function()
    if App.onBack then
        App.onBack()
    else
        Log.Info("[Init] back key")
    end
end)

Log.Info("[Init] main script of " .. Application.productName .. " " .. Application.version .. " is running")

-- Content: the three configuration files, and the packages a previous run left unfinished. The
-- player points the host at its content server before boot.
for _, url in ipairs({ Controller.ConfigDownloadUrl, Controller.GameConfigDownloadUrl, Controller.CollectionConfigDownloadUrl }) do
    if url ~= "" then
        Controller:DownLoadGameConfig(url)
    end
end

for _, manager in ipairs({ CS.DownloadMng.getInstance(), CS.DownloadMngForGame.getInstance(), CS.DownloadMngForCollection.getInstance() }) do
    manager:restoreDownloadingList()
end

-- The casino session, and its banner while a lost connection is being restored. The session
-- defines the table "GameServiceClient" the host reports the server's events to.
local Session = require("Net.Session")
-- The social network: defines the table "FacebookManager" and starts the network's SDK.
require("Net.Social")
-- The store: connects after the login and sends every receipt it delivers to the server.
require("Net.Purchases")
-- Rewarded videos for free chips, analytics of logins, levels and purchases, and the wheel's reminder.
require("Net.Ads")
require("Net.Analytics")
require("Net.Reminder")
-- Music and effects as the settings keep them.
require("UI.Settings.Audio")
local UIModule = CS.Hexcore.UI.UIModule
Session.On("status", function(s)
    local banner = s.status == "lost" or (Session.everOnline and (s.status == "connecting" or s.status == "loggingIn" or s.status == "retrying" or s.status == "offline"))
    if banner then
        -- An open banner follows the session's status by itself.
        if not UIModule.Instance:IsOpen("ConnectionBanner") then
            UIModule.Instance:OpenWindow("ConnectionBanner", s)
        end
    elseif (s.status == "online" or s.status == "idle") and UIModule.Instance:IsLoad("ConnectionBanner") then
        UIModule.Instance:CloseWindow("ConnectionBanner")
    end
end)
