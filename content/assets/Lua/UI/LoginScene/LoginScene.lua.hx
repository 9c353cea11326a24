-- The login window. Its outlets (GuestButton, FacebookButton, StatusText, VersionText) are set
-- into the table before OnInit. Until the game server is reachable, a choice only says so.

local Log = CS.Hexcore.Log
local Application = CS.Felt.Application

local LoginScene = {}
LoginScene.__index = LoginScene

function LoginScene.new(controller)
    return setmetatable({ controller = controller }, LoginScene)
end

function LoginScene:OnInit(controller)
    self.VersionText.text = "Version " .. Application.version
    self.StatusText.text = ""
    -- OnInit may run again before later opens: listeners are set afresh, not added twice.
    self.GuestButton.onClick:RemoveAllListeners()
    self.GuestButton.onClick:AddListener(function() self:Choose("guest") end)
    self.FacebookButton.onClick:RemoveAllListeners()
    self.FacebookButton.onClick:AddListener(function() self:Choose("facebook") end)
end

function LoginScene:OnOpen(reason)
    self.openedBy = reason
    Log.Info("[LoginScene] opened by " .. tostring(reason))
end

function LoginScene:Choose(how)
    self.StatusText.text = "Connecting…"
    Log.Info("[LoginScene] player chose to log in as " .. how)
end

function LoginScene:OnClose()
    Log.Info("[LoginScene] closed")
end

return LoginScene
