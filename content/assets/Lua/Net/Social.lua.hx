-- The social network for the game: defines the table "FacebookManager" the host's manager reports
-- to, starts the network's SDK, and turns its call-backs into plain calls: Login(done),
-- Profile(done), Friends(done). The access token it leaves goes to the casino server, which checks
-- it; nothing here trusts the network's answer about who the player is.

local Log = CS.Hexcore.Log
local rapidjson = require("rapidjson")

local Social = {
    initialized = false,
    profile = nil,          -- { id, name, picture } of the logged-in player
}

local manager = CS.FacebookManager.Instance()
local waitingLogin = nil    -- done(ok, message) of the login under way
local waitingProfile = {}
local waitingFriends = {}

local function each(list, ...)
    for _, f in ipairs(list) do
        local ok, err = pcall(f, ...)
        if not ok then
            Log.Error("[Social] a call-back failed: " .. tostring(err))
        end
    end
end

FacebookManager = {}

function FacebookManager:OnInit()
    Social.initialized = true
    Log.Info("[Social] the social network is ready")
    if waitingLogin then
        manager:Login()
    end
end

function FacebookManager:OnLoginResult(t)
    local done = waitingLogin
    waitingLogin = nil
    if not done then
        return
    end
    if t.status == "Success" then
        Log.Info("[Social] logged in to the social network as " .. manager:GetUserId())
        done(true, nil)
    elseif t.status == "Cancelled" then
        done(false, "Facebook login cancelled.")
    else
        Log.Info("[Social] the social network's login failed: " .. tostring(t.result))
        done(false, "Facebook login failed: " .. tostring(t.result ~= "" and t.result or t.status))
    end
end

function FacebookManager:OnGetProfile(t)
    local list = waitingProfile
    waitingProfile = {}
    if t.status ~= "Success" then
        each(list, nil)
        return
    end
    local picture = nil
    if t.picture and t.picture ~= "" then
        local decoded = rapidjson.decode(t.picture)
        picture = decoded and decoded.data and decoded.data.url or nil
    end
    Social.profile = { id = t.id, name = t.name, picture = picture }
    each(list, Social.profile)
end

function FacebookManager:OnGetInstalledFriends(t)
    local list = waitingFriends
    waitingFriends = {}
    local friends = {}
    for id, name in pairs(t) do
        friends[#friends + 1] = { id = tostring(id), name = tostring(name) }
    end
    table.sort(friends, function(a, b) return a.name < b.name end)
    each(list, friends)
end

function FacebookManager:setIdsForBusiness(t)
end

-- done(ok, message): logged in to the social network (at once when its session is still valid).
function Social.Login(done)
    if manager:IsLogined() then
        done(true, nil)
        return
    end
    if waitingLogin then
        return
    end
    waitingLogin = done
    if Social.initialized then
        manager:Login()
    else
        manager:InitSDK()
    end
end

function Social.IsLoggedIn()
    return manager:IsLogined()
end

function Social.Logout()
    Social.profile = nil
    manager:Logout()
end

-- done(profile or nil)
function Social.Profile(done)
    waitingProfile[#waitingProfile + 1] = done
    if #waitingProfile == 1 then
        manager:GetProfile("id,name,picture")
    end
end

-- done(friends): the friends who play too, as { id, name }, by name.
function Social.Friends(done)
    waitingFriends[#waitingFriends + 1] = done
    if #waitingFriends == 1 then
        manager:GetInstalledFriend("")
    end
end

manager:InitSDK()

return Social
