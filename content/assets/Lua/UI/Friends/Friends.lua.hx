-- The friends window from the lobby's bottom bar: the social network's friends who play, as the
-- casino server knows them (getUserInfoByFacebookIds: name, level, online, whether a gift went
-- today), each with a gift button (sendGift: chips from the house, once a friend a day). Gifts
-- the player receives arrive as the server's "giftReceived" push and show here and in the lobby.

local Log = CS.Hexcore.Log
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local Social = require("Net.Social")
local Audio = require("UI.Settings.Audio")

-- The template's rows (Rows/Row1..RowN).
local ROWS = 6

local Friends = {}
Friends.__index = Friends

-- The host asks for a table before every call (OnInit, OnOpen, OnClose): the window is one, so
-- it is one table, and what OnOpen keeps (listeners, state) is there for OnClose.
local instance = nil

function Friends.new(controller)
    instance = instance or setmetatable({}, Friends)
    instance.controller = controller
    return instance
end

function Friends:OnInit(controller)
    self.CloseButton.onClick:RemoveAllListeners()
    self.CloseButton.onClick:AddListener(function()
        Audio.Click()
        UIModule.Instance:CloseWindow("Friends")
    end)
    if not self.onGift then
        self.onGift = function(gift) self:Received(gift) end
    end
end

function Friends:OnOpen()
    self.previousBack = App.onBack
    App.onBack = function() UIModule.Instance:CloseWindow("Friends") end
    Session.On("push:giftReceived", self.onGift)
    self.users = {}
    self.MessageText.text = ""
    self:ShowRows()
    if Session.method ~= "facebook" then
        self.EmptyText.text = "Log in with Facebook to play with your friends."
        return
    end
    self.EmptyText.text = "Looking for your friends…"
    Social.Friends(function(friends) self:Ask(friends) end)
end

function Friends:OnClose()
    Session.Off("push:giftReceived", self.onGift)
    App.onBack = self.previousBack
end

function Friends:Ask(friends)
    if not UIModule.Instance:IsOpen("Friends") then
        return
    end
    local ids = {}
    for _, f in ipairs(friends) do
        local id = math.tointeger(tonumber(f.id))
        if id then
            ids[#ids + 1] = id
        end
    end
    if #ids == 0 then
        self.EmptyText.text = "None of your Facebook friends plays yet."
        return
    end
    Session.Request("getUserInfoByFacebookIds", "SocialIdList", { ids = ids }, "UserInfoList", function(reply, err)
        if not UIModule.Instance:IsOpen("Friends") then
            return
        end
        if err then
            self.EmptyText.text = err.message
            return
        end
        self.users = reply.users or {}
        Log.Info("[Friends] " .. #self.users .. " of " .. #ids .. " friends play")
        self.EmptyText.text = #self.users == 0 and "None of your Facebook friends plays yet." or ""
        if #self.users > 0 and self.MessageText.text == "" then
            self.MessageText.text = "Send each friend a free gift once a day."
        end
        self:ShowRows()
    end)
end

function Friends:ShowRows()
    local Text, Button = typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Button)
    for i = 1, ROWS do
        local row = self.Rows:Find("Row" .. i)
        local user = self.users[i]
        row.sceneObject:SetActive(user ~= nil)
        if user then
            row:Find("Name").sceneObject:GetComponent(Text).text = user.name ~= "" and user.name or "A friend"
            row:Find("Detail").sceneObject:GetComponent(Text).text = string.format("Level %d  ·  %s", user.level, user.online and "online" or "offline")
            row:Find("GiftButton/Label").sceneObject:GetComponent(Text).text = user.gift_sent_today and "Sent" or "Send Gift"
            local button = row:Find("GiftButton").sceneObject:GetComponent(Button)
            button.interactable = not user.gift_sent_today
            button.onClick:RemoveAllListeners()
            button.onClick:AddListener(function() self:Send(user) end)
        end
    end
end

function Friends:Send(user)
    if self.sending or user.gift_sent_today then
        return
    end
    Audio.Click()
    self.sending = true
    Session.Request("sendGift", "SendGiftRequest", { account_id = user.account_id }, "SendGiftReply", function(reply, err)
        self.sending = false
        if not UIModule.Instance:IsOpen("Friends") then
            return
        end
        if reply then
            user.gift_sent_today = true
            self.MessageText.text = string.format("You sent %s %s chips.", user.name, Session.Chips(reply.chips))
            Log.Info("[Friends] gift sent to account " .. tostring(user.account_id))
        elseif err.code == Session.ErrorCode.GIFT_ALREADY_SENT then
            user.gift_sent_today = true
            self.MessageText.text = string.format("You sent %s a gift today already: the next one in %s.", user.name, Session.Duration(err.retryAfterMs))
        else
            self.MessageText.text = err.message
        end
        self:ShowRows()
    end)
end

function Friends:Received(gift)
    self.MessageText.text = string.format("%s sent you %s chips!", gift.from_name ~= "" and gift.from_name or "A friend", Session.Chips(gift.chips))
end

return Friends
