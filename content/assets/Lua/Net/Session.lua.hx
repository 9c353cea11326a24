-- The game's session with the casino server (zone "casino", docs/casino-protocol.md): it connects
-- the host's GameServiceClient, logs in as the device's guest or with the social network's access
-- token, remembers which of the two to log in with at the next launch, keeps the player's profile, the
-- machine list and the bonus state the server answered, matches answers to requests, and after a
-- lost connection reconnects and logs in again by itself. Windows listen to its events and show
-- what the server said; nothing here invents an outcome.

local Log = CS.Hexcore.Log
local Preferences = CS.Felt.Preferences
local Time = CS.Felt.Time
local GameUtil = CS.GameUtil
local Controller = CS.MainController.Instance

local pb = require("pb")
assert(pb.load(require("Proto.casino").descriptor), "the casino protocol's descriptor set did not load")

local ZONE = "casino"
local SECRET_KEY = "CasinoGuestSecret"
-- How the game logs in by itself at launch: "guest", "facebook", or "none" after a log out. A guest
-- secret kept without it (an older run) is a guest's.
local ACCOUNT_KEY = "CasinoAccount"
-- Waits between reconnection attempts, in seconds; the last one repeats.
local RETRY_WAITS = { 1, 2, 4, 8 }

local Session = {
    status = "idle",       -- idle, connecting, loggingIn, online, offline (gave up), lost (retrying)
    profile = nil,
    machines = {},
    bonus = nil,
    listeners = {},
    pending = {},          -- command -> queue of { type = reply type, done = function(reply, err) }
    everOnline = false,
    method = "guest",      -- how the session logs in: "guest" or "facebook"
    requestNumber = 0,
}

Session.ErrorCode = {}
for name, number in pb.fields("casino.ErrorCode") do
    Session.ErrorCode[name] = number
end

-- Listeners: f(payload) for "status", "profile", "bonus", "online", "login", "push:<cmd>".
function Session.On(event, f)
    local list = Session.listeners[event]
    if not list then
        list = {}
        Session.listeners[event] = list
    end
    list[#list + 1] = f
    return f
end

function Session.Off(event, f)
    local list = Session.listeners[event]
    if not list then
        return
    end
    for i = #list, 1, -1 do
        if list[i] == f then
            table.remove(list, i)
        end
    end
end

local function emit(event, payload)
    local list = Session.listeners[event]
    if not list then
        return
    end
    -- A copy: a listener may remove itself.
    local copy = { table.unpack(list) }
    for _, f in ipairs(copy) do
        local ok, err = pcall(f, payload)
        if not ok then
            Log.Error("[Session] a listener of " .. event .. " failed: " .. tostring(err))
        end
    end
end

local function setStatus(status, message)
    Session.status = status
    Session.message = message
    emit("status", { status = status, message = message })
end

local function client()
    return CS.GameServiceClient.Instance
end

-- Every pending request ends with this error; used when the connection goes.
local function failPending(message)
    local pending = Session.pending
    Session.pending = {}
    for _, queue in pairs(pending) do
        for _, entry in ipairs(queue) do
            pcall(entry.done, nil, { code = -1, message = message })
        end
    end
end

-- Connects and logs in; method ("guest" or "facebook") chooses how, and stays for reconnections.
function Session.Start(method)
    if Session.status == "connecting" or Session.status == "loggingIn" or Session.status == "online" then
        return
    end
    if method then
        Session.method = method
    end
    Session.retryAt = nil
    local host, port = Controller.GameServerHost, Controller.GameServerPort
    if host == "" or port == 0 then
        setStatus("offline", "No casino server is set for this game.")
        return
    end
    setStatus("connecting", Session.everOnline and "Reconnecting…" or "Connecting…")
    Log.Info(string.format("[Session] connecting to %s:%d", host, port))
    client():ConnectToServer(0, host, port, false)
end

function Session.HasGuestAccount()
    return Preferences.GetString(SECRET_KEY, "") ~= ""
end

-- The account the game logs in to by itself at launch: "guest", "facebook", or nil.
function Session.KeptAccount()
    local kept = Preferences.GetString(ACCOUNT_KEY, "")
    if kept == "guest" or kept == "facebook" then
        return kept
    end
    if kept == "" and Session.HasGuestAccount() then
        return "guest"
    end
    return nil
end

-- A refusal the session takes as final: the player is asked to try again.
local function refuse(message)
    Log.Warning("[Session] login refused: " .. message)
    Session.status = "idle"
    failPending(message)
    client():DisconnectedFromServer()
    setStatus("offline", message)
end

local function login()
    setStatus("loggingIn", Session.everOnline and "Reconnecting…" or "Logging in…")
    local device = GameUtil.GetDeviceId()
    local request
    if Session.method == "facebook" then
        -- The social network keeps its session across runs; its token is checked by the server.
        local token = CS.FacebookManager.Instance():GetAccessToken()
        if token == "" then
            refuse("Your Facebook login has ended: log in with Facebook again.")
            return
        end
        request = pb.encode("casino.LoginRequest", { method = "SOCIAL", social_token = token })
    else
        request = pb.encode("casino.LoginRequest", {
            method = "GUEST",
            device_id = device,
            secret = Preferences.GetString(SECRET_KEY, ""),
        })
    end
    local params = CS.DataObject.NewInstance()
    params:PutByteArray("m", CS.ByteArray.Wrap(request))
    client():RequestLogin(device, "", ZONE, params)
end

-- Logs out on purpose: the server's session ends, and the next launch shows the login window. The
-- guest secret stays, so "Play as Guest" reaches the same account again; without it the account
-- could never be reached.
function Session.Logout()
    Log.Info("[Session] logging out")
    local wasOnline = Session.status == "online"
    Session.status = "idle"
    Session.retryAt = nil
    failPending("Logged out.")
    if wasOnline then
        client():RequestLogoutOut()
    end
    client():DisconnectedFromServer()
    if Session.method == "facebook" then
        require("Net.Social").Logout()
    end
    Preferences.SetString(ACCOUNT_KEY, "none")
    Preferences.Save()
    Session.everOnline = false
    Session.profile = nil
    Session.accountId = nil
    Session.accountToken = nil
    Session.bonus = nil
    Session.machines = {}
    setStatus("idle", nil)
end

local function scheduleRetry(message)
    Session.attempt = (Session.attempt or 0) + 1
    local wait = RETRY_WAITS[math.min(Session.attempt, #RETRY_WAITS)]
    Session.retryAt = Time.realtimeSinceStartup + wait
    setStatus("lost", message)
end

local function onLoggedIn(reply)
    if reply.secret ~= nil and reply.secret ~= "" then
        -- Sent once, when the account is made: without it the account cannot be reached again.
        Preferences.SetString(SECRET_KEY, reply.secret)
        Preferences.Save()
    end
    Preferences.SetString(ACCOUNT_KEY, Session.method)
    Preferences.Save()
    Session.accountId = reply.account_id
    -- The store puts it into each receipt; the server credits only receipts made for this account.
    Session.accountToken = reply.account_token
    Session.profile = reply.profile
    Session.machines = reply.machines or {}
    Session.bonus = reply.bonus
    Session.bonusAt = Time.realtimeSinceStartup
    Session.attempt = 0
    local again = Session.everOnline
    Session.everOnline = true
    Log.Info("[Session] logged in as account " .. tostring(reply.account_id) .. (reply.created and " (new)" or ""))
    setStatus("online", nil)
    emit("login", { method = Session.method, created = reply.created, again = again })
    emit("profile", Session.profile)
    emit("online", { again = again })
end

-- Sends cmd with msg encoded as casino.<requestType> (nil: no payload) and calls
-- done(reply, nil) with the decoded casino.<replyType>, or done(nil, { code, message, retryAfterMs }).
function Session.Request(cmd, requestType, msg, replyType, done, inRoom)
    done = done or function() end
    if Session.status ~= "online" then
        done(nil, { code = -1, message = "Not connected to the casino server." })
        return false
    end
    local params = CS.DataObject.NewInstance()
    if requestType then
        params:PutByteArray("m", CS.ByteArray.Wrap(pb.encode("casino." .. requestType, msg or {})))
    end
    Session.requestNumber = Session.requestNumber + 1
    params:PutInt("i", Session.requestNumber)
    local queue = Session.pending[cmd]
    if not queue then
        queue = {}
        Session.pending[cmd] = queue
    end
    queue[#queue + 1] = { type = replyType, done = done }
    client():SendExMessage(cmd, params, inRoom == true)
    return true
end

-- Chips, level and experience from any answer that carries them.
function Session.SetChips(chips)
    if Session.profile and chips ~= nil then
        Session.profile.chips = chips
        emit("profile", Session.profile)
    end
end

function Session.SetProgress(progress)
    if Session.profile and progress and progress.level and progress.level > 0 then
        Session.profile.level = progress.level
        Session.profile.xp = progress.xp
        Session.profile.xp_level_start = progress.xp_level_start
        Session.profile.xp_next_level = progress.xp_next_level
    end
end

function Session.SetBonus(bonus)
    Session.bonus = bonus
    Session.bonusAt = Time.realtimeSinceStartup
    emit("bonus", bonus)
end

-- The server's word on the wheel's cooldown (a spin's next_spin_ms, a refusal's retry_after_ms).
function Session.WheelCooldown(ms)
    if Session.bonus then
        Session.bonus.wheel_ready_in_ms = ms or 0
        Session.bonusAt = Time.realtimeSinceStartup
        emit("bonus", Session.bonus)
    end
end

-- Milliseconds until the daily wheel is ready, counted down from the server's last word.
function Session.WheelReadyInMs()
    if not Session.bonus then
        return 0
    end
    local elapsed = (Time.realtimeSinceStartup - (Session.bonusAt or 0)) * 1000
    return math.max(0, math.floor((Session.bonus.wheel_ready_in_ms or 0) - elapsed))
end

function Session.NewKey(prefix)
    Session.keyCount = (Session.keyCount or 0) + 1
    return string.format("%s:%s:%d:%d:%d", prefix, tostring(Session.accountId or 0), os.time(), Session.keyCount, math.random(0, 0x7fffffff))
end

local function onExtension(event)
    local queue = Session.pending[event.cmd]
    local entry = queue and table.remove(queue, 1)
    local code = event.errorcode or 0
    if code ~= 0 then
        local detail = event.data and event.data ~= "" and pb.decode("casino.ErrorReply", event.data) or {}
        local err = { code = code, message = event.errormsg or detail.message or "The server refused.", retryAfterMs = detail.retry_after_ms or 0 }
        if entry then
            entry.done(nil, err)
        else
            Log.Warning("[Session] unasked refusal of " .. tostring(event.cmd) .. ": " .. err.message)
        end
        return
    end
    if entry then
        local reply = entry.type and pb.decode("casino." .. entry.type, event.data or "") or {}
        entry.done(reply, nil)
    elseif event.cmd == "giftReceived" then
        local gift = pb.decode("casino.GiftReceived", event.data or "")
        Session.SetChips(gift.balance)
        emit("push:giftReceived", gift)
    end
end

local function lost(reason)
    failPending("The connection to the casino server was lost.")
    -- Idle: logged out on purpose; offline: a refusal the player has been shown already.
    if Session.status == "idle" or Session.status == "offline" then
        return
    end
    Log.Info("[Session] connection lost: " .. tostring(reason))
    if Session.everOnline then
        scheduleRetry("Connection lost. Reconnecting…")
    else
        setStatus("offline", "The casino server could not be reached.")
    end
end

GameServiceClient = {}

function GameServiceClient:OnReceiveReponse(event)
    local cmd = event.cmd
    if cmd == "Connect" then
        if event.status == "Success" then
            login()
        else
            lost(event.reason or "connection failed")
        end
    elseif cmd == "Login" then
        if event.status == "Success" then
            onLoggedIn(pb.decode("casino.LoginReply", event.data or ""))
        else
            -- The host ends the connection after a refused login; only a retry by the player follows.
            refuse(event.errorMessage or "The login was refused.")
        end
    elseif cmd == "Logout" then
        if Session.status ~= "idle" then
            setStatus("idle", nil)
        end
    elseif cmd == "RoomJoin" then
        emit("roomJoin", event.data)
    elseif event.errorcode ~= nil then
        onExtension(event)
    end
end

-- Reconnection: tried again when its wait is over.
CS.UpdateObject.getInstance().UpdateEvent:AddListener(function()
    if Session.status == "lost" and Session.retryAt and Time.realtimeSinceStartup >= Session.retryAt then
        Session.status = "retrying"
        Session.Start()
    end
end)

-- Thousands grouped: 1250000 -> "1,250,000".
function Session.Chips(n)
    local s = tostring(math.floor(n or 0))
    local sign = ""
    if s:sub(1, 1) == "-" then
        sign, s = "-", s:sub(2)
    end
    local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    if out:sub(1, 1) == "," then
        out = out:sub(2)
    end
    return sign .. out
end

function Session.Duration(ms)
    local seconds = math.max(0, math.floor((ms or 0) / 1000))
    return string.format("%d:%02d:%02d", seconds // 3600, seconds // 60 % 60, seconds % 60)
end

return Session
