-- What the three table windows share: joining the table the lobby chose, the top bar (back to the
-- lobby, the table's name, the balance), the seats with their avatars and names (a free seat is
-- taken by a tap, the own one given up with "Stand up"; not seated is watching), the chip tray
-- and the chips flying to a bet spot, cards dealt with motion from the sheet of the game's deck,
-- the countdown of the round, results counting up and the chat line. A game module adds its own
-- felt (spots, hands, the wheel) through the hooks Build, Render and Places.
--
-- Nothing here decides an outcome: seats, cards, numbers, stakes, pays and the balance are the
-- server's, from the table's public state (push "tableState") and the player's own view (answers
-- and push "tableSeat").

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Color = CS.Felt.Color
local Vector2 = CS.Felt.Vector2
local Vector3 = CS.Felt.Vector3
local UIModule = CS.Hexcore.UI.UIModule
local Tweens = CS.Felt.Tweening.Tweens
local UITweens = CS.Felt.Tweening.UITweens
local Session = require("Net.Session")
local TableNet = require("Tables.TableNet")

local Image, Text, Button = typeof(CS.Felt.UI.Image), typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Button)
local CENTER = 4
local SLICED = 1

local function rgb(hex, a)
    return Color(((hex >> 16) & 255) / 255, ((hex >> 8) & 255) / 255, (hex & 255) / 255, a or 1)
end

local W = {
    GOLD = rgb(0xF7C948), CREAM = rgb(0xFFF4D6), LIGHT = rgb(0xF4EEFF), MUTED = rgb(0xB9A8E0),
    DARK = rgb(0x2A1600), RUBY = rgb(0xC81D25), EMERALD = rgb(0x1FA35C), SHADE = rgb(0x1B1035, 0.72),
    WHITE = Color(1, 1, 1, 1), CLEAR = Color(1, 1, 1, 0),
}
-- The deck sheet: 13 columns by 5 rows of 100 x 140 with 2 between, suits in rows, the back first on the last row.
local CARD_W, CARD_H, CARD_PITCH_X, CARD_PITCH_Y, SHEET_H = 100, 140, 102, 142, 710
local RANKS, SUITS = "A23456789TJQK", "SHDC"
local DEAL_TIME = 0.32
local COUNT_TIME = 0.8
-- Quick lines of the chat: the engine has no text field, so players say these.
local PHRASES = { "Good luck!", "Nice hand!", "Thanks!" }
local CHAT_LINES = 3

local TableWindow = { colors = W }
TableWindow.__index = TableWindow

-- Subclasses: local Game = TableWindow.Extend("BlackjackTable")
function TableWindow.Extend(name)
    local class = setmetatable({ windowName = name }, { __index = TableWindow })
    class.__index = class
    class.new = function(controller)
        return setmetatable({ controller = controller }, class)
    end
    return class
end

-- ---------------------------------------------------------------- the kit

-- Inside a layer stretched over the window (the window's Table, its Seats and Chat) x and y count from the
-- bottom left corner; inside any other node they count from its centre.
function TableWindow.Node(parent, name, x, y, w, h)
    local go = CS.Felt.SceneObject(name)
    go:AddComponent(typeof(CS.Felt.UI.RectTransform))
    local rect = go.transform
    rect:SetParent(parent, false)
    local stretched = parent.anchorMin.x == 0 and parent.anchorMin.y == 0 and parent.anchorMax.x == 1 and parent.anchorMax.y == 1
    local anchor = stretched and Vector2(0, 0) or Vector2(0.5, 0.5)
    rect.anchorMin, rect.anchorMax = anchor, anchor
    rect.pivot = Vector2(0.5, 0.5)
    rect.anchoredPosition = Vector2(x, y)
    rect.sizeDelta = Vector2(w, h)
    return rect
end

function TableWindow.Picture(parent, name, sprite, x, y, w, h, color, sliced)
    local rect = TableWindow.Node(parent, name, x, y, w, h)
    local image = rect.sceneObject:AddComponent(Image)
    image.sprite = sprite
    image.raycastTarget = false
    if color then
        image.color = color
    end
    if sliced then
        image.type = SLICED
    end
    return rect, image
end

function TableWindow.Label(parent, name, text, x, y, w, h, size, color, bold)
    local rect = TableWindow.Node(parent, name, x, y, w, h)
    local label = rect.sceneObject:AddComponent(Text)
    label.text = text or ""
    label.fontSize = size or 22
    label.fontStyle = bold and 1 or 0
    label.alignment = CENTER
    label.color = color or W.LIGHT
    label.raycastTarget = false
    return rect, label
end

-- A tappable picture with an optional caption ("Label" below it).
function TableWindow.Tap(parent, name, sprite, x, y, w, h, caption, onClick, captionColor, size)
    local rect, image = TableWindow.Picture(parent, name, sprite, x, y, w, h, nil, true)
    image.raycastTarget = true
    local button = rect.sceneObject:AddComponent(Button)
    button.onClick:AddListener(onClick)
    local label
    if caption then
        label = select(2, TableWindow.Label(rect, "Label", caption, 0, 0, w - 8, h, size or 24, captionColor or W.DARK, true))
        label.transform.anchorMin, label.transform.anchorMax = Vector2(0.5, 0.5), Vector2(0.5, 0.5)
    end
    return rect, label, image
end

local function destroy(rect)
    if rect and not IsNull(rect) then
        CS.Felt.Object.Destroy(rect.sceneObject)
    end
end
TableWindow.Destroy = destroy

local function tweenTo(rect, x, y, seconds)
    UITweens.TweenAnchoredPosition(rect, Vector2(x, y), seconds)
end
TableWindow.Move = tweenTo

-- A number counting up on a label: format(value) gives the text of each step.
function TableWindow.CountUp(label, from, to, format)
    local value = from
    label.text = format(from)
    Tweens.To(function() return value end, function(v)
        value = v
        if not IsNull(label) then
            label.text = format(math.floor(v + 0.5))
        end
    end, to, COUNT_TIME)
end

-- ---------------------------------------------------------------- the window's life

function TableWindow:OnInit(controller)
    if not self.tick then
        self.tick = function() self:Tick() end
        self.onState = function(state) self:Show(state) end
        self.onView = function(view) self:ShowView(view) end
        self.onChat = function(line) self:ShowChat(line) end
        self.onOnline = function(t) if t.again and self.info then self:Join() end end
        self.onProfile = function(p) self:ShowBalance(p and p.chips) end
    end
end

-- The lobby's TableInfo, or a table id (the game's first table when nil). Main.Open leaves the TableInfo
-- in pendingInfo and opens the window with its id.
function TableWindow:OnOpen(info)
    local pending = self.pendingInfo
    if type(pending) == "table" and (info == nil or info == pending.table_id) then
        info = pending
    end
    self.info = type(info) == "table" and info or nil
    self.tableId = self.info and self.info.table_id or info
    self.state, self.view = nil, nil
    self.cards, self.lines = {}, {}
    self.chip = nil
    TableNet.On("tableState", self.onState)
    TableNet.On("tableSeat", self.onView)
    TableNet.On("tableChatLine", self.onChat)
    Session.On("online", self.onOnline)
    Session.On("profile", self.onProfile)
    CS.UpdateObject.getInstance().UpdateEvent:AddListener(self.tick)
    App.onBack = function() self:Back() end
    self:Build()
    self:Say("Joining the table…")
    self:Join()
end

function TableWindow:OnClose()
    TableNet.Off("tableState", self.onState)
    TableNet.Off("tableSeat", self.onView)
    TableNet.Off("tableChatLine", self.onChat)
    Session.Off("online", self.onOnline)
    Session.Off("profile", self.onProfile)
    CS.UpdateObject.getInstance().UpdateEvent:RemoveListener(self.tick)
    App.onBack = nil
end

function TableWindow:Join()
    local function joined(reply, err)
        if err then
            self:Say(TableNet.Explain(err))
            return
        end
        self.info = reply.table
        self.tableId = reply.table.table_id
        self.NameText.text = reply.table.name
        self:BuildChips()
        Log.Info("[" .. self.windowName .. "] joined " .. self.tableId .. " in room " .. tostring(reply.room_id))
        self:Show(reply.state)
    end
    if self.tableId then
        TableNet.Join(self.tableId, joined)
        return
    end
    -- Opened without a table: the first of this game on the server's list.
    TableNet.GetTables(function(list, err)
        for _, t in ipairs(list and list.tables or {}) do
            if t.game == self.game then
                self.tableId = t.table_id
                TableNet.Join(self.tableId, joined)
                return
            end
        end
        self:Say(err and TableNet.Explain(err) or "No table of this game is open.")
    end)
end

function TableWindow:Back()
    local function leave()
        UIModule.Instance:OpenWindow("Lobby")
        UIModule.Instance:CloseWindow(self.windowName)
    end
    if not (self.tableId and TableNet.Leave(self.tableId, leave)) then
        leave()
    end
end

-- ---------------------------------------------------------------- building

function TableWindow:Size()
    local root = self.Table
    return root.rect.width, root.rect.height
end

function TableWindow:Portrait()
    local w, h = self:Size()
    return h > w
end

-- Everything is made anew for the screen's shape; the state shown again fills it in.
function TableWindow:Build()
    local w, h = self:Size()
    self.builtW, self.builtH = w, h
    for i = self.Table.childCount - 1, 0, -1 do
        CS.Felt.Object.Destroy(self.Table:GetChild(i).sceneObject)
    end
    self.cards = {}
    self.seatNodes = {}
    self.spots = {}
    local portrait = h > w
    local T = TableWindow
    local root = self.Table

    -- Top bar: back, the table's name, the balance.
    local top = T.Node(root, "Top", w / 2, h - 42, w, 84)
    T.Picture(top, "Shade", self.ArtPanel.sprite, 0, 0, w, 84, W.SHADE, true)
    T.Tap(top, "Back", self.ArtViolet.sprite, -w / 2 + 80, 0, 130, 56, "Lobby", function() self:Back() end, W.LIGHT, 24)
    self.NameText = select(2, T.Label(top, "Name", self.info and self.info.name or "", portrait and -40 or 0, 0, portrait and 300 or 560, 50, portrait and 24 or 30, W.GOLD, true))
    local balance = T.Picture(top, "Balance", self.ArtPanel.sprite, w / 2 - 140, 0, 250, 56, nil, true)
    T.Picture(balance, "Coin", self.ArtCoin.sprite, -98, 0, 40, 40)
    self.BalanceText = select(2, T.Label(balance, "Chips", "", 18, 0, 190, 50, 26, W.CREAM, true))
    self.StatusText = select(2, T.Label(root, "Status", "", w / 2, h - 108, w - 40, 36, 26, W.CREAM, true))
    self.ResultText = select(2, T.Label(root, "Result", "", w / 2, portrait and h * 0.52 or h * 0.56, w - 40, 54, 40, W.GOLD, true))

    self:BuildGame(root, w, h, portrait)
    self:BuildSeats(root, w, h, portrait)
    self:BuildChips()
    self:BuildChat(root, w, h, portrait)
    self:ShowBalance(Session.profile and Session.profile.chips)
    -- Above the felt's pieces, so a dealt card never hides the result.
    self.ResultText.transform:SetAsLastSibling()
    if self.state then
        local state = self.state
        self.state = nil
        self:Show(state)
    end
end

function TableWindow:BuildSeats(root, w, h, portrait)
    local T = TableWindow
    local seats = T.Node(root, "Seats", w / 2, h / 2, w, h)
    seats.anchorMin, seats.anchorMax = Vector2(0, 0), Vector2(1, 1)
    seats.sizeDelta = Vector2(0, 0)
    seats.anchoredPosition = Vector2(0, 0)
    local places = self:Places(w, h, portrait)
    local plateW, plateH = places.width or 200, places.height or 76
    for i, p in ipairs(places) do
        local seat = i - 1
        local node = T.Node(seats, "Seat" .. seat, p.x, p.y, plateW, plateH)
        local _, plateLabel, plateImage = T.Tap(node, "Plate", self.ArtSeat.sprite, 0, 0, plateW, plateH, nil, function() self:TapSeat(seat) end)
        local avatar = T.Picture(node, "Avatar", self.ArtCoin.sprite, -plateW / 2 + plateH / 2, 0, plateH - 18, plateH - 18, W.MUTED)
        local initial = select(2, T.Label(avatar, "Initial", "", 0, 0, plateH - 18, plateH - 18, 28, W.DARK, true))
        -- Narrow plates (six or seven seats across a phone) get smaller letters, so names still fit.
        local narrow = plateW < 140
        local name = select(2, T.Label(node, "Name", "", plateH / 2 - 2, plateH * 0.18, plateW - plateH - 4, 28, narrow and 14 or plateH < 70 and 17 or 20, W.LIGHT, true))
        local info = select(2, T.Label(node, "Info", "", plateH / 2 - 2, -plateH * 0.22, plateW - plateH - 4, 26, narrow and 13 or plateH < 70 and 16 or 19, W.GOLD, false))
        if narrow then
            -- One line always: a few pixels past the text area beat a second line the plate cuts off.
            name.horizontalOverflow, info.horizontalOverflow = 1, 1
        end
        self.seatNodes[seat] = { node = node, avatar = avatar:GetComponent(Image), initial = initial, name = name, info = info, x = p.x, y = p.y, plate = plateImage, narrow = narrow }
    end
    -- Sit down / stand up, and whether this player only watches.
    local x, y = places.sitX or 110, places.sitY or 50
    local sit = T.Tap(root, "SitButton", self.ArtGold.sprite, x, y, 180, 58, "Sit down", function() self:TapSitButton() end, W.DARK, 24)
    self.SitLabel = sit:Find("Label").sceneObject:GetComponent(Text)
    -- Above the button in landscape; beside it in portrait, where the seats come down to it.
    local watchX, watchY = portrait and x - 200 or x, portrait and y or y + 50
    self.WatchText = select(2, T.Label(root, "Watching", "", watchX, watchY, 200, 28, 19, W.MUTED, false))
end

-- The chips of the table's denominations between its minimum and maximum bet, five at most.
function TableWindow:BuildChips()
    if not self.Table or not self.builtW then
        return
    end
    local w, h = self.builtW, self.builtH
    local old = self.Table:Find("Chips")
    if old then
        destroy(old)
    end
    local T = TableWindow
    local tray = T.Node(self.Table, "Chips", w / 2, 50, 460, 90)
    self.chipNodes = {}
    local values = {}
    local min, max = self.info and self.info.min_bet or 10, self.info and self.info.max_bet or 5000
    local unit = self.info and self.info.unit or 1
    for _, v in ipairs({ 10, 50, 100, 500, 1000, 5000 }) do
        -- Only chips the table takes: within its limits and a multiple of its unit.
        if v >= min and v <= max and v % math.max(unit, 1) == 0 and #values < 5 then
            values[#values + 1] = v
        end
    end
    if #values == 0 then
        values = { min }
    end
    if not self.chip or self.chip < min or self.chip > max then
        self.chip = values[1]
    end
    for i, v in ipairs(values) do
        local sprite = (self["ArtChip" .. v] or self.ArtChip10).sprite
        local x = (i - (#values + 1) / 2) * 88
        local rect = T.Tap(tray, "Chip" .. v, sprite, x, 0, 76, 76, nil, function() self:ChooseChip(v) end)
        self.chipNodes[v] = rect
    end
    self:ChooseChip(self.chip)
end

function TableWindow:ChooseChip(value)
    self.chip = value
    for v, rect in pairs(self.chipNodes or {}) do
        rect.anchoredPosition = Vector2(rect.anchoredPosition.x, v == value and 12 or 0)
        rect.localScale = v == value and Vector3(1.12, 1.12, 1) or Vector3(1, 1, 1)
    end
end

function TableWindow:BuildChat(root, w, h, portrait)
    local T = TableWindow
    local chat = T.Node(root, "Chat", 0, 0, 10, 10)
    chat.anchorMin, chat.anchorMax = Vector2(0, 0), Vector2(1, 1)
    chat.sizeDelta, chat.anchoredPosition = Vector2(0, 0), Vector2(0, 0)
    local lineW = portrait and w - 40 or 330
    local lineX = portrait and w / 2 or w - 175
    local lineY = portrait and 180 or 105
    self.chatLabels = {}
    for i = 1, CHAT_LINES do
        local label = select(2, T.Label(chat, "Line" .. i, "", lineX, lineY + (CHAT_LINES - i) * 24, lineW, 24, 18, W.CREAM, false))
        label.alignment = 3
        self.chatLabels[i] = label
    end
    for i, phrase in ipairs(PHRASES) do
        local x = portrait and (w / 2 + (i - 2) * 230) or (w - 285 + (i - 1) * 110)
        local y = portrait and 130 or 50
        T.Tap(chat, "Say" .. i, self.ArtViolet.sprite, x, y, portrait and 210 or 104, 44, phrase, function() self:SendChat(phrase) end, W.LIGHT, portrait and 20 or 15)
    end
    self:ShowChatLines()
end

-- ---------------------------------------------------------------- the server's word

function TableWindow:Say(text)
    if self.StatusText and not IsNull(self.StatusText) then
        self.sayUntil = Time.realtimeSinceStartup + 3
        self.StatusText.text = text or ""
    end
end

function TableWindow:ShowBalance(chips)
    if self.BalanceText and not IsNull(self.BalanceText) and chips then
        self.BalanceText.text = Session.Chips(chips)
    end
end

function TableWindow:MySeat()
    if self.view and self.view.seat and self.view.seat >= 0 and self.view.round ~= nil then
        return self.view.seat
    end
    if self.state and Session.accountId then
        for _, s in ipairs(self.state.seats or {}) do
            if s.account_id == Session.accountId then
                return s.seat
            end
        end
    end
    return nil
end

function TableWindow:ShowView(view)
    if view.table_id ~= "" and view.table_id ~= self.tableId then
        return
    end
    self.view = view
    self:ShowBalance(view.balance)
    Session.SetChips(view.balance)
    self:RenderSeats()
    self:RenderView(view)
end

function TableWindow:Show(state)
    if not state or (state.table_id ~= "" and self.tableId and state.table_id ~= self.tableId) then
        return
    end
    local before = self.state
    self.state = state
    if before and before.round ~= state.round then
        self:NewRound()
    end
    self.deadline = (state.deadline_ms or 0) > 0 and Time.realtimeSinceStartup + ((state.deadline_ms - state.server_time_ms) / 1000) or nil
    self:RenderSeats()
    self:Render(state, before)
    if state.phase == "TABLE_SETTLED" and (not before or before.phase ~= "TABLE_SETTLED" or before.round ~= state.round) then
        self:ShowResult(state)
    end
    self:ShowPhase()
end

-- The player's stakes by spot, summed from the view's bet keys ("seat3/bet/dozen-2/stake1"), on the
-- window's stake labels (self.stakes: spot -> label).
function TableWindow:ShowStakes(view)
    local sums = {}
    for _, b in ipairs(view.bets or {}) do
        local spot = b.key:match("^seat%d+/bet/([^/]+)")
        if spot then
            sums[spot] = (sums[spot] or 0) + b.amount
        end
    end
    for key, label in pairs(self.stakes or {}) do
        label.text = sums[key] and Session.Chips(sums[key]) or ""
    end
end

function TableWindow:NewRound()
    for key, card in pairs(self.cards) do
        destroy(card)
        self.cards[key] = nil
    end
    if self.ResultText then
        self.ResultText.text = ""
    end
end

function TableWindow:RenderSeats()
    local state = self.state or { seats = {} }
    local mine = self:MySeat()
    local taken = {}
    for _, s in ipairs(state.seats or {}) do
        taken[s.seat] = s
    end
    for seat, n in pairs(self.seatNodes or {}) do
        local s = taken[seat]
        if s then
            n.name.text = s.name ~= "" and s.name or ("Player " .. seat + 1)
            n.initial.text = n.name.text:sub(1, 1):upper()
            n.avatar.color = s.seat == mine and W.GOLD or W.MUTED
            local info = s.away and "away" or (s.staked > 0 and ("bet " .. Session.Chips(s.staked)) or "")
            if s.paid > 0 and not s.away then
                info = "won " .. Session.Chips(s.paid)
            end
            n.info.text = info
            n.plate.color = W.WHITE
        else
            n.name.text = mine and "" or "Sit here"
            n.initial.text = ""
            n.info.text = n.narrow and "free" or "free seat"
            n.avatar.color = Color(1, 1, 1, 0.25)
            n.plate.color = Color(1, 1, 1, 0.55)
        end
    end
    if self.SitLabel and not IsNull(self.SitLabel) then
        self.SitLabel.text = mine and "Stand up" or "Sit down"
        self.WatchText.text = mine and ("Seat " .. (mine + 1)) or "Watching"
    end
end

function TableWindow:ShowPhase()
    if not self.state or not self.StatusText or IsNull(self.StatusText) then
        return
    end
    if self.sayUntil and Time.realtimeSinceStartup < self.sayUntil then
        return
    end
    local left = self.deadline and math.max(0, math.ceil(self.deadline - Time.realtimeSinceStartup)) or nil
    local text = self:PhaseText(self.state)
    if left and self.state.phase ~= "TABLE_SETTLED" then
        text = text .. "  ·  " .. left .. "s"
    end
    self.StatusText.text = text
end

function TableWindow:PhaseText(state)
    local phase = state.phase
    if phase == "TABLE_WAITING" then
        return "Take a seat to start a round"
    elseif phase == "TABLE_BETTING" then
        return "Place your bets"
    elseif phase == "TABLE_SETTLED" then
        return "Round over"
    end
    return "Dealing"
end

-- The round's result for this seat, counted up: what came back over the stake, or the loss.
function TableWindow:ShowResult(state)
    local mine = self:MySeat()
    for _, s in ipairs(state.seats or {}) do
        if s.seat == mine and s.staked > 0 then
            local net = s.paid - s.staked
            if s.paid > 0 then
                TableWindow.CountUp(self.ResultText, 0, s.paid, function(v) return (net > 0 and "WIN " or "PAID ") .. Session.Chips(v) end)
            else
                self.ResultText.text = "LOST " .. Session.Chips(s.staked)
            end
            Log.Info(string.format("[%s] round %s settled: staked %d, paid %d", self.windowName, tostring(state.round), s.staked, s.paid))
            return
        end
    end
end

function TableWindow:Tick()
    if not self.Table or IsNull(self.Table) then
        return
    end
    local w, h = self:Size()
    if w ~= self.builtW or h ~= self.builtH then
        self:Build()
    end
    self:ShowPhase()
end

-- ---------------------------------------------------------------- the player's taps

function TableWindow:TapSeat(seat)
    if self:MySeat() ~= nil then
        return
    end
    self:Sit(seat)
end

function TableWindow:TapSitButton()
    if self:MySeat() ~= nil then
        TableNet.Stand(self.tableId, function(view, err)
            if err then
                self:Say(TableNet.Explain(err))
                return
            end
            self.view = view
            self:RenderSeats()
            self:RenderView(view)
        end)
    else
        self:Sit(-1)
    end
end

function TableWindow:Sit(seat)
    TableNet.Sit(self.tableId, seat, function(view, err)
        if err then
            self:Say(TableNet.Explain(err))
            return
        end
        self.view = view
        Log.Info(string.format("[%s] seated at %d", self.windowName, view.seat))
        self:ShowBalance(view.balance)
        self:RenderSeats()
        self:RenderView(view)
    end)
end

-- bet: the TableBetRequest's game fields; the chip chosen is the amount. from: the spot's rect the chip flies to.
function TableWindow:PlaceBet(bet, spot)
    bet.amount = self.chip
    TableNet.Bet(self.tableId, bet, function(view, err)
        if err then
            self:Say(TableNet.Explain(err))
            return
        end
        self:FlyChip(spot)
        self:ShowView(view)
    end)
end

function TableWindow:Act(move)
    TableNet.Act(self.tableId, move, function(view, err)
        if err then
            self:Say(TableNet.Explain(err))
            return
        end
        self:ShowView(view)
    end)
end

-- A chip from the tray to the spot, then gone: the spot's own label shows the stake. Spots lie on the
-- window's own layer (children of Table), so their places are the window's.
function TableWindow:FlyChip(spot)
    local from = self.chipNodes and self.chipNodes[self.chip]
    if not from or not spot or IsNull(spot) then
        return
    end
    local chip = TableWindow.Picture(self.Table, "FlyingChip", self["ArtChip" .. self.chip].sprite, self.builtW / 2 + from.anchoredPosition.x, 50, 60, 60)
    local seq = Tweens.Sequence()
    seq:Append(UITweens.TweenAnchoredPosition(chip, spot.anchoredPosition, 0.3))
    seq:AppendCallback(function() destroy(chip) end)
end

function TableWindow:SendChat(text)
    TableNet.Chat(self.tableId, text, function(line, err)
        if err then
            self:Say(TableNet.Explain(err))
        end
    end)
end

function TableWindow:ShowChat(line)
    if line.table_id ~= self.tableId then
        return
    end
    table.insert(self.lines, line)
    while #self.lines > CHAT_LINES do
        table.remove(self.lines, 1)
    end
    Log.Info("[" .. self.windowName .. "] chat " .. line.name .. ": " .. line.text)
    self:ShowChatLines()
end

function TableWindow:ShowChatLines()
    -- The newest line at the bottom, the older ones above it.
    for i = 1, CHAT_LINES do
        local line = self.lines[#self.lines - (CHAT_LINES - i)]
        if self.chatLabels and self.chatLabels[i] then
            self.chatLabels[i].text = line and (line.name .. ": " .. line.text) or ""
        end
    end
end

-- ---------------------------------------------------------------- cards

function TableWindow:CardSprite(code)
    self.cardSprites = self.cardSprites or {}
    local sprite = self.cardSprites[code]
    if sprite then
        return sprite
    end
    local column, row
    if code == "back" then
        column, row = 0, 4
    else
        column, row = RANKS:find(code:sub(1, 1), 1, true) - 1, SUITS:find(code:sub(2, 2), 1, true) - 1
    end
    local texture = self.ArtCards.sprite.texture
    sprite = CS.Felt.Sprite.Create(texture, CS.Felt.Rect(column * CARD_PITCH_X, SHEET_H - (row + 1) * CARD_PITCH_Y + 2, CARD_W, CARD_H), Vector2(0.5, 0.5), 100)
    sprite.name = code
    self.cardSprites[code] = sprite
    return sprite
end

-- A card at its place, dealt from the shoe (top right) when it is new; key names its place.
function TableWindow:Card(key, code, x, y, scale)
    local card = self.cards[key]
    local w, h = self.builtW, self.builtH
    local cw, ch = CARD_W * (scale or 0.72), CARD_H * (scale or 0.72)
    if card and not IsNull(card) then
        if card.sceneObject.name ~= "Card " .. code then
            card.sceneObject.name = "Card " .. code
            card:GetComponent(Image).sprite = self:CardSprite(code)
        end
        return card
    end
    card = TableWindow.Picture(self.Table, "Card " .. code, self:CardSprite(code), w - 120, h - 150, cw, ch)
    self.cards[key] = card
    tweenTo(card, x, y, DEAL_TIME)
    return card
end

function TableWindow:DropCard(key)
    destroy(self.cards[key])
    self.cards[key] = nil
end

-- ---------------------------------------------------------------- hooks a game fills in

function TableWindow:BuildGame(root, w, h, portrait) end
function TableWindow:Render(state, before) end
function TableWindow:RenderView(view) end
function TableWindow:Places(w, h, portrait) return {} end

return TableWindow
