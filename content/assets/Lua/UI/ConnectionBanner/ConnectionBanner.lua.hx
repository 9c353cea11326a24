-- The banner over every window while the session restores a lost connection. The main script
-- opens it when the session starts retrying and closes it once the session is online again.

local ConnectionBanner = {}
ConnectionBanner.__index = ConnectionBanner

function ConnectionBanner.new(controller)
    return setmetatable({ controller = controller }, ConnectionBanner)
end

function ConnectionBanner:OnInit(controller)
end

function ConnectionBanner:OnOpen(message)
    self.MessageText.text = message or "Connection lost. Reconnecting…"
end

function ConnectionBanner:Show(message)
    self.MessageText.text = message
end

return ConnectionBanner
