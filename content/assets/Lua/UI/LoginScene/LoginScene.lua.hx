-- The login window. Its outlets (GuestButton, FacebookButton, OffersButton, StatusText,
-- VersionText) are set into the table before OnInit. "Offers" opens
-- the WidgetDemo window. Until the game server is reachable, a choice only says so.

local Log = CS.Hexcore.Log
local Application = CS.Felt.Application
local GameUtil = CS.GameUtil
local Time = CS.Felt.Time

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
    self.OffersButton.onClick:AddListener(function() CS.Hexcore.UI.UIModule.Instance:OpenWindow("WidgetDemo") end)
end

function LoginScene:OnOpen(reason)
    self.openedBy = reason
    self.lastBack = nil
    App.onBack = function() self:Back() end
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
    self.StatusText.text = "Connecting…"
    Log.Info("[LoginScene] player chose to log in as " .. how)
end

function LoginScene:OnClose()
    App.onBack = nil
    Log.Info("[LoginScene] closed")
end

return LoginScene
