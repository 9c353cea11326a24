-- The login window. Its outlets (GuestButton, FacebookButton, OffersButton, RetryButton,
-- StatusText, VersionText) are set into the table before OnInit. "Offers" opens the WidgetDemo
-- window. "Play as Guest" logs in through the session; "Continue with Facebook" logs in to the
-- social network through its sheet first, and the session sends the network's token. What goes
-- wrong is a message and a retry of the same choice, and a login the server accepted opens the
-- lobby. At launch the account of the last run is logged in again the same way.

local Log = CS.Hexcore.Log
local Application = CS.Felt.Application
local GameUtil = CS.GameUtil
local Time = CS.Felt.Time
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local Social = require("Net.Social")

-- A second back press within this many seconds quits the game.
local QUIT_WINDOW = 2

local LoginScene = {}
LoginScene.__index = LoginScene

-- The host asks for a table before every call (OnInit, OnOpen, OnClose): the window is one, so
-- it is one table, and what OnOpen keeps (listeners, state) is there for OnClose.
local instance = nil

function LoginScene.new(controller)
    instance = instance or setmetatable({}, LoginScene)
    instance.controller = controller
    return instance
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
    self.RetryButton.onClick:AddListener(function() self:Choose(self.lastChoice or "guest") end)
    self.RetryButton.sceneObject:SetActive(false)
    if not self.onStatus then
        self.onStatus = function(s) self:ShowStatus(s) end
    end
end

function LoginScene:OnOpen(reason)
    self.openedBy = reason
    self.lastBack = nil
    self.busy = false
    App.onBack = function() self:Back() end
    Session.On("status", self.onStatus)
    -- A returning player goes straight back to the account of the last run, the same way.
    local kept = Session.KeptAccount()
    if reason == "Launch" and kept == "guest" then
        self:Choose("guest")
    elseif reason == "Launch" and kept == "facebook" and Social.IsLoggedIn() then
        self:Choose("facebook")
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
    if self.busy then
        return
    end
    Log.Info("[LoginScene] player chose to log in as " .. how)
    self.lastChoice = how
    self.RetryButton.sceneObject:SetActive(false)
    if how == "facebook" then
        self.busy = true
        self.StatusText.text = "Logging in with Facebook…"
        Social.Login(function(ok, message)
            self.busy = false
            if not ok then
                self.StatusText.text = message
                self.RetryButton.sceneObject:SetActive(true)
                return
            end
            self.StatusText.text = "Connecting…"
            Session.Start("facebook")
        end)
        return
    end
    self.StatusText.text = "Connecting…"
    Session.Start("guest")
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
