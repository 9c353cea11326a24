-- Free chips from rewarded videos: starts the ad network, names the casino account as the user
-- the network rewards, shows a video, and sends the network's signed reward receipt to the
-- casino server's "claimAdReward". The chips are the server's answer; a receipt whose answer was
-- lost with the connection is sent again after the next login (the server credits a receipt once).

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Session = require("Net.Session")

-- A video that has not started this long after it was asked for did not show.
local START_TIMEOUT = 3

local Ads = {
    watching = nil,     -- { done, started, rewarded, askedAt }
    unsent = nil,       -- a receipt waiting for the server
}

local function manager()
    return CS.RewardAdManager.Instance
end

local function finish(result)
    local w = Ads.watching
    Ads.watching = nil
    if w and w.done then
        local ok, err = pcall(w.done, result)
        if not ok then
            Log.Error("[Ads] a call-back failed: " .. tostring(err))
        end
    end
end

local function claim(receipt)
    Ads.unsent = receipt
    Session.Request("claimAdReward", "AdRewardRequest", { receipt = receipt }, "AdRewardReply", function(reply, err)
        if reply then
            Ads.unsent = nil
            Session.SetChips(reply.balance)
            Log.Info(string.format("[Ads] rewarded video credited %d chips (%d of %d today)", reply.chips, reply.rewards_today, reply.rewards_per_day))
            finish({ kind = "credited", chips = reply.chips, text = string.format("+%s free chips! (%d of %d today)", Session.Chips(reply.chips), reply.rewards_today, reply.rewards_per_day) })
        elseif err.code == -1 then
            Log.Info("[Ads] the reward waits for the server")
            finish({ kind = "waiting", text = "Your free chips will be added once you are back online." })
        else
            Ads.unsent = nil
            Log.Info("[Ads] the server refused the reward: " .. tostring(err.message))
            local text = err.message
            if err.code == Session.ErrorCode.REWARD_CAP_REACHED then
                text = "No more free chips today: come back in " .. Session.Duration(err.retryAfterMs) .. "."
            end
            finish({ kind = "failed", code = err.code, text = text })
        end
    end)
end

-- done(result): result.kind is "credited", "waiting" or "failed", result.text says it for the player.
function Ads.Watch(done)
    local m = manager()
    if Ads.watching then
        return false
    end
    if m == nil or not m:isRewardedVideoAvailable() then
        done({ kind = "failed", text = "No video is ready yet: try again in a moment." })
        return false
    end
    if not Session.accountId then
        done({ kind = "failed", text = "Log in to get free chips." })
        return false
    end
    Ads.watching = { done = done, started = false, rewarded = false, askedAt = Time.realtimeSinceStartup }
    Log.Info("[Ads] showing a rewarded video")
    m:showRewardedVideo()
    return true
end

function Ads.IsReady()
    local m = manager()
    return m ~= nil and m:isRewardedVideoAvailable()
end

local m = manager()
if m ~= nil then
    m.AdStartEvent:AddListener(function()
        if Ads.watching then
            Ads.watching.started = true
        end
    end)
    m.ShowRewardAdFailedEvent:AddListener(function()
        finish({ kind = "failed", text = "No video is ready yet: try again in a moment." })
    end)
    m.RewardAdRewardedEvent:AddListener(function()
        if Ads.watching then
            Ads.watching.rewarded = true
        end
        claim(m.LastRewardReceipt)
    end)
    m.CloseRewardAdEvent:AddListener(function()
        if Ads.watching and not Ads.watching.rewarded then
            finish({ kind = "failed", text = "Watch the video to the end to get free chips." })
        end
    end)
    m:InitRewardSDK()
else
    Log.Warning("[Ads] no ad manager: free chips from videos are off")
end

Session.On("online", function()
    local ad = manager()
    if ad ~= nil then
        ad:SetRewardUserId(tostring(Session.accountId))
    end
    if Ads.unsent then
        claim(Ads.unsent)
    end
end)

CS.UpdateObject.getInstance().UpdateEvent:AddListener(function()
    local w = Ads.watching
    if w and not w.started and Time.realtimeSinceStartup - w.askedAt > START_TIMEOUT then
        Log.Info("[Ads] the video did not start")
        finish({ kind = "failed", text = "The video could not be shown: try again in a moment." })
    end
end)

return Ads
