-- The login window. Its outlets (GuestButton, FacebookButton, OffersButton, RetryButton,
-- StatusText, VersionText) are set into the table before OnInit. "Offers" opens the WidgetDemo
-- window. "Play as Guest" logs in through the session; what goes wrong is a message and a retry,
-- and a login the server accepted opens the lobby.

local Log = CS.Hexcore.Log
local Application = CS.Felt.Application
local GameUtil = CS.GameUtil
local Time = CS.Felt.Time
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")

-- A second back press within this many seconds quits the game.
local QUIT_WINDOW = 2

local LoginScene = {}
LoginScene.__index = LoginScene

function LoginScene.new(controller)
    return setmetatable({ controller = controller }, LoginScene)
end

function LoginScene:OnInit(controller)
    local device = GameUtil.GetDeviceId()
    self.VersionText.text = string.format("Version %s  ·  %s  ·  %s", Application.version, GameUtil.GetPlatform(), string.sub(device, 1, 8))
    self.StatusText.text = ""
    -- OnInit may run again before later opens: listeners are set afresh, not added twice.
    self.GuestButton.onClick:RemoveAllListeners()
    self.GuestButton.onClick:AddListener(function() self:Choose("guest") end)
    self.FacebookButton.onClick:RemoveAllListeners()
    self.FacebookButton.onClick:AddListener(function() self:Choose("facebook") end)
    self.OffersButton.onClick:RemoveAllListeners()
    self.OffersButton.onClick:AddListener(function() UIModule.Instance:OpenWindow("WidgetDemo") end)
    self.RetryButton.onClick:RemoveAllListeners()
    self.RetryButton.onClick:AddListener(function() self:Choose("guest") end)
    self.RetryButton.sceneObject:SetActive(false)
    if not self.onStatus then
        self.onStatus = function(s) self:ShowStatus(s) end
    end
end

function LoginScene:OnOpen(reason)
    self.openedBy = reason
    self.lastBack = nil
    App.onBack = function() self:Back() end
    Session.On("status", self.onStatus)
    -- A returning guest (the server's secret is kept) goes straight back to its account.
    if reason == "Launch" and Session.HasGuestAccount() then
        self:Choose("guest")
    end
    Log.Info("[LoginScene] opened by " .. tostring(reason))
end

function LoginScene:Back()
    local now = Time.realtimeSinceStartup
    if self.lastBack and now - self.lastBack <= QUIT_WINDOW then
        Log.Info("[LoginScene] quitting on the second back press")
        CS.MainController.QuitGame()
        return
    end

    self.lastBack = now
    self.StatusText.text = "Press again to quit"
end

function LoginScene:Choose(how)
    Log.Info("[LoginScene] player chose to log in as " .. how)
    self.RetryButton.sceneObject:SetActive(false)
    if how ~= "guest" then
        self.StatusText.text = "Facebook login is not available yet: play as a guest."
        return
    end
    self.StatusText.text = "Connecting…"
    Session.Start()
end

function LoginScene:ShowStatus(s)
    if s.status == "online" then
        self.StatusText.text = ""
        UIModule.Instance:OpenWindow("Lobby")
        UIModule.Instance:CloseWindow("LoginScene")
        return
    end
    if s.message then
        self.StatusText.text = s.message
    end
    -- A failure the session will not retry by itself is the player's to retry.
    self.RetryButton.sceneObject:SetActive(s.status == "offline")
end

function LoginScene:OnClose()
    App.onBack = nil
    Session.Off("status", self.onStatus)
    Log.Info("[LoginScene] closed")
end

return LoginScene
