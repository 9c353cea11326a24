-- The banner over every window while the session restores a lost connection. The main script
-- opens it when the session starts retrying and closes it once the session is online again. While
-- open it follows the session: a login refused on a reconnection stays on it with its reason and
-- a Retry, since the session will not try again by itself.

local Session = require("Net.Session")
local Social = require("Net.Social")

local ConnectionBanner = {}
ConnectionBanner.__index = ConnectionBanner

-- The host asks for a table before every call (OnInit, OnOpen, OnClose): the window is one, so
-- it is one table, and what OnOpen keeps (listeners, state) is there for OnClose.
local instance = nil

function ConnectionBanner.new(controller)
    instance = instance or setmetatable({}, ConnectionBanner)
    instance.controller = controller
    return instance
end

function ConnectionBanner:OnInit(controller)
    self.RetryButton.onClick:RemoveAllListeners()
    self.RetryButton.onClick:AddListener(function() self:Retry() end)
    if not self.onStatus then
        self.onStatus = function(s) self:Show(s) end
    end
end

function ConnectionBanner:OnOpen(s)
    Session.On("status", self.onStatus)
    if type(s) == "table" then
        self:Show(s)
    else
        self:Show({ status = "lost", message = s })
    end
end

function ConnectionBanner:OnClose()
    Session.Off("status", self.onStatus)
end

-- A social login whose network session has ended needs the network's sheet again first.
function ConnectionBanner:Retry()
    self.RetryButton.sceneObject:SetActive(false)
    if Session.method == "facebook" and not Social.IsLoggedIn() then
        Social.Login(function(ok, message)
            if ok then
                Session.Start()
            else
                self:Show({ status = "offline", message = message })
            end
        end)
        return
    end
    Session.Start()
end

function ConnectionBanner:Show(s)
    if s.message and s.message ~= "" then
        self.MessageText.text = s.message
    elseif s.status == "lost" or s.status == "retrying" then
        self.MessageText.text = "Connection lost. Reconnecting…"
    end
    self.RetryButton.sceneObject:SetActive(s.status == "offline")
end

return ConnectionBanner
