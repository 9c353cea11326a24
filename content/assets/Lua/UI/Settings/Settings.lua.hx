-- The settings window from the lobby's bottom bar: music and effects switches (kept in
-- preferences and applied to the sound manager at once), who is logged in, and Log Out, which
-- ends the session and goes back to the login window without logging in by itself next time.

local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local Audio = require("UI.Settings.Audio")

local Settings = {}
Settings.__index = Settings

-- The host asks for a table before every call (OnInit, OnOpen, OnClose): the window is one, so
-- it is one table, and what OnOpen keeps (listeners, state) is there for OnClose.
local instance = nil

function Settings.new(controller)
    instance = instance or setmetatable({}, Settings)
    instance.controller = controller
    return instance
end

function Settings:OnInit(controller)
    self.CloseButton.onClick:RemoveAllListeners()
    self.CloseButton.onClick:AddListener(function() self:Close() end)
    self.MusicButton.onClick:RemoveAllListeners()
    self.MusicButton.onClick:AddListener(function()
        Audio.SetMusic(not Audio.MusicOn())
        Audio.Click()
        self:Show()
    end)
    self.EffectsButton.onClick:RemoveAllListeners()
    self.EffectsButton.onClick:AddListener(function()
        Audio.SetEffects(not Audio.EffectsOn())
        Audio.Click()
        self:Show()
    end)
    self.LogoutButton.onClick:RemoveAllListeners()
    self.LogoutButton.onClick:AddListener(function() self:Logout() end)
end

function Settings:OnOpen()
    self.previousBack = App.onBack
    App.onBack = function() self:Close() end
    self:Show()
end

function Settings:OnClose()
    App.onBack = self.previousBack
end

function Settings:Close()
    Audio.Click()
    UIModule.Instance:CloseWindow("Settings")
end

function Settings:Show()
    self.MusicLabel.text = Audio.MusicOn() and "ON" or "OFF"
    self.EffectsLabel.text = Audio.EffectsOn() and "ON" or "OFF"
    local p = Session.profile
    local name = p and p.name ~= "" and p.name or "Guest"
    local how = Session.method == "facebook" and "with Facebook" or "as a guest"
    self.AccountText.text = string.format("Logged in %s: %s", how, name)
end

function Settings:Logout()
    Audio.Click()
    Session.Logout()
    UIModule.Instance:CloseWindow("Settings")
    for _, name in ipairs({ "DailyWheel", "Friends", "Store", "Lobby" }) do
        if UIModule.Instance:IsOpen(name) then
            UIModule.Instance:CloseWindow(name)
        end
    end
    UIModule.Instance:OpenWindow("LoginScene", "Logout")
end

return Settings
