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
-- The store: connects after the login and sends every receipt it delivers to the server.
require("Net.Purchases")
local UIModule = CS.Hexcore.UI.UIModule
Session.On("status", function(s)
    local banner = s.status == "lost" or (Session.everOnline and (s.status == "connecting" or s.status == "loggingIn" or s.status == "offline"))
    if banner then
        if UIModule.Instance:IsOpen("ConnectionBanner") then
            local window = UIModule.Instance:GetOpenedWindow("ConnectionBanner")
            window.transform:Find("Banner/Message").sceneObject:GetComponent(typeof(CS.Felt.UI.Text)).text = s.message or ""
        else
            UIModule.Instance:OpenWindow("ConnectionBanner", s.message)
        end
    elseif s.status == "online" and UIModule.Instance:IsLoad("ConnectionBanner") then
        UIModule.Instance:CloseWindow("ConnectionBanner")
    end
end)
