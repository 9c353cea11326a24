-- Blackjack: five seats in an arc, each with its bet spot and its hands, the dealer's cards at the
-- top (the hole card face down until the server shows it), and on the player's turn the moves the
-- server allows now: hit, stand, double, split, insurance or not; during betting, taking the bet back.
local T = require("Tables.TableWindow")
local Session = require("Net.Session")

local Blackjack = T.Extend("BlackjackTable")
Blackjack.game = "BLACKJACK"

local MOVES = {
    { "MOVE_HIT", "Hit" }, { "MOVE_STAND", "Stand" }, { "MOVE_DOUBLE", "Double" }, { "MOVE_SPLIT", "Split" },
    { "MOVE_INSURE", "Insure" }, { "MOVE_NO_INSURANCE", "No insurance" }, { "MOVE_WITHDRAW", "Take back" },
}
local CARD_SCALE, CARD_STEP = 0.62, 24

function Blackjack:Places(w, h, portrait)
    if portrait then
        return {
            { x = 130, y = 330 }, { x = 375, y = 330 }, { x = 620, y = 330 }, { x = 250, y = 620 }, { x = 500, y = 620 },
            width = 232, height = 70, sitX = w - 110, sitY = 240,
        }
    end
    local places = { width = 212, height = 76, sitX = 110, sitY = 50 }
    for i = 0, 4 do
        places[i + 1] = { x = w / 2 + (i - 2) * 250, y = 150 + math.abs(i - 2) * 40 }
    end
    return places
end

function Blackjack:BuildGame(root, w, h, portrait)
    self.dealerY = portrait and h - 300 or h - 215
    self.dealerLabel = select(2, T.Label(root, "Dealer", "DEALER", w / 2, self.dealerY + 68, 400, 30, 22, T.colors.MUTED, true))
    self.spotLabels, self.totalLabels = {}, {}
    for i, p in ipairs(self:Places(w, h, portrait)) do
        local seat = i - 1
        local spot = T.Tap(root, "Spot" .. seat, self.ArtSpot.sprite, p.x, p.y + 88, 92, 92, "", function() self:TapSpot(seat) end, T.colors.CREAM, 18)
        self.spots[seat] = spot
        self.spotLabels[seat] = spot:Find("Label").sceneObject:GetComponent(typeof(CS.Felt.UI.Text))
        self.totalLabels[seat] = select(2, T.Label(root, "Total" .. seat, "", p.x, p.y + 176, 220, 26, 19, T.colors.GOLD, true))
    end
    local actions = T.Node(root, "Actions", w / 2, portrait and 880 or 432, w, 60)
    self.actionButtons = {}
    local count = #MOVES
    local step = portrait and 120 or 150
    for i, m in ipairs(MOVES) do
        local rect = T.Tap(actions, m[2]:gsub(" ", ""), i % 2 == 1 and self.ArtGold.sprite or self.ArtViolet.sprite, 0, 0, step - 8, 54, m[2],
            function() self:Act(m[1]) end, i % 2 == 1 and T.colors.DARK or T.colors.LIGHT, portrait and 17 or 21)
        self.actionButtons[m[1]] = rect
        rect.sceneObject:SetActive(false)
    end
    self.actionStep = step
    self.ResultY = portrait and h - 420 or nil
    if self.ResultY then
        self.ResultText.transform.anchoredPosition = CS.Felt.Vector2(w / 2, self.ResultY)
    end
end

function Blackjack:TapSpot(seat)
    if seat == self:MySeat() then
        self:PlaceBet({}, self.spots[seat])
    end
end

-- The moves of the player's own view, laid out in one centred row.
function Blackjack:RenderView(view)
    local shown = {}
    for _, m in ipairs(MOVES) do
        local allowed = false
        for _, move in ipairs(view.moves or {}) do
            if move == m[1] then
                allowed = true
            end
        end
        if allowed then
            shown[#shown + 1] = m[1]
        end
    end
    for _, rect in pairs(self.actionButtons or {}) do
        rect.sceneObject:SetActive(false)
    end
    for i, move in ipairs(shown) do
        local rect = self.actionButtons[move]
        rect.sceneObject:SetActive(true)
        rect.anchoredPosition = CS.Felt.Vector2((i - (#shown + 1) / 2) * self.actionStep, 0)
    end
end

local function total(hand)
    if not hand or #(hand.cards or {}) == 0 then
        return ""
    end
    local text = (hand.soft and "soft " or "") .. tostring(hand.total)
    local word = hand.outcome ~= "" and hand.outcome or (hand.status ~= "playing" and hand.status ~= "stood" and hand.status or "")
    if word ~= "" then
        text = text .. " " .. word:upper()
    end
    return text
end

function Blackjack:Render(state)
    local w, h = self.builtW, self.builtH
    local dealer = state.dealer or { cards = {} }
    local dcards = dealer.cards or {}
    local n = #dcards
    local hidden = n == 1 and (state.phase == "TABLE_INSURANCE" or state.phase == "TABLE_PLAYER_TURNS")
    local shown = hidden and 2 or n
    for k = 1, shown do
        local code = dcards[k] or "back"
        self:Card("dealer/" .. k, code, w / 2 + (k - (shown + 1) / 2) * 56, self.dealerY, 0.72)
    end
    self.dealerLabel.text = n > 0 and ("DEALER  " .. total(dealer)) or "DEALER"
    local places = self:Places(w, h, self:Portrait())
    local seated = {}
    for _, s in ipairs(state.seats or {}) do
        seated[s.seat] = s
        local p = places[s.seat + 1]
        local hands = s.hands or {}
        local texts = {}
        for hi, hand in ipairs(hands) do
            local offset = #hands > 1 and (hi == 1 and -52 or 52) or 0
            for k, code in ipairs(hand.cards or {}) do
                self:Card(string.format("s%d/h%d/%d", s.seat, hi, k), code, p.x + offset - 12 + (k - 1) * CARD_STEP, p.y + 100 + (k - 1) * 6, CARD_SCALE)
            end
            texts[#texts + 1] = total(hand)
        end
        self.totalLabels[s.seat].text = table.concat(texts, "  |  ")
        self.spotLabels[s.seat].text = s.staked > 0 and Session.Chips(s.staked) or ""
        local node = self.seatNodes[s.seat]
        if node then
            node.plate.color = state.phase == "TABLE_PLAYER_TURNS" and state.current_seat == s.seat and T.colors.GOLD or T.colors.WHITE
        end
    end
    for seat, label in pairs(self.totalLabels) do
        if not seated[seat] then
            label.text = ""
            self.spotLabels[seat].text = ""
        end
    end
    local mine = self:MySeat()
    if mine ~= nil and state.phase == "TABLE_BETTING" and (not seated[mine] or seated[mine].staked == 0) then
        self.spotLabels[mine].text = "BET"
    end
    if state.phase ~= "TABLE_PLAYER_TURNS" and state.phase ~= "TABLE_INSURANCE" and state.phase ~= "TABLE_BETTING" then
        self:RenderView({ moves = {} })
    end
end

function Blackjack:PhaseText(state)
    if state.phase == "TABLE_INSURANCE" then
        return "Dealer shows an ace: insurance?"
    elseif state.phase == "TABLE_PLAYER_TURNS" then
        if state.current_seat == self:MySeat() then
            return "Your turn"
        end
        return "Seat " .. (state.current_seat + 1) .. " to act"
    end
    return T.PhaseText(self, state)
end

return Blackjack
