-- The lobby's promotion banner: a bundle the content server offers as the hall-icon package
-- "promotion" (content/packages/hallicons/promotion), fetched and kept by the host's promotion
-- manager. The lobby shows it when its template is there and nothing when the server has none.

local Log = CS.Hexcore.Log
local Controller = CS.MainController.Instance

-- Where the publisher puts the package's bundle below the content server's root (docs/publishing.md).
local BUNDLE = "HallIcon/tag_v2.0/promotion/Bundles/Android/promotion/lobbybanner.prefab.hx"
local TEMPLATE = "LobbyBanner"

local Promotion = {}

-- The bundle's address: beside the configuration the content server gave, or nil without one.
function Promotion.Url()
    local config = Controller.ConfigDownloadUrl
    local base = config ~= "" and config:match("^(.*/)[^/]*$") or nil
    return base and (base .. BUNDLE) or nil
end

-- Asks for the bundle once a run; later calls only look whether it came.
function Promotion.Start()
    local url = Promotion.Url()
    if not url or Promotion.asked == url then
        return
    end
    Promotion.asked = url
    Log.Info("[Promotion] asking for " .. url)
    CS.ResourceDownloadManager.Instance:StartDownloadResource(url, TEMPLATE)
end

-- Whether a bundle was asked for this run (there is a content server to ask).
function Promotion.Asked()
    return Promotion.asked ~= nil
end

-- The template when the bundle is there, else nil.
function Promotion.Template()
    local url = Promotion.asked
    if not url or CS.ResourceDownloadManager.Instance == nil then
        return nil
    end
    local template = CS.ResourceDownloadManager.Instance:GetDownloadTemplate(url)
    if IsNull(template) then
        return nil
    end
    return template
end

return Promotion
