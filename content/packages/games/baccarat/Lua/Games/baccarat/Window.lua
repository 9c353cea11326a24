-- Baccarat (punto banco): seven seats, the player's and the banker's hands as the server deals the
-- coup (third cards included), and the five bet boxes: player, tie, banker and the two pairs.
-- The winner and the pairs are the server's; the boxes show the player's own bets.
local T = require("Tables.TableWindow")
local Vector2 = CS.Felt.Vector2

local Baccarat = T.Extend("BaccaratTable")
Baccarat.game = "BACCARAT"

-- key (the rules' bet name), request value, caption
local BOXES = {
    { "playerpair", "PLAYER_PAIR", "P PAIR 11:1" }, { "player", "ON_PLAYER", "PLAYER 1:1" }, { "tie", "ON_TIE", "TIE 8:1" },
    { "banker", "ON_BANKER", "BANKER 0.95:1" }, { "bankerpair", "BANKER_PAIR", "B PAIR 11:1" },
}

function Baccarat:Places(w, h, portrait)
    local places = { width = portrait and 175 or 172, height = portrait and 60 or 64, sitX = portrait and w - 110 or 110, sitY = portrait and 240 or 50 }
    for i = 0, 6 do
        if portrait then
            places[i + 1] = i < 4 and { x = 100 + i * 183, y = 420 } or { x = 190 + (i - 4) * 185, y = 520 }
        else
            places[i + 1] = { x = w / 2 + (i - 3) * 180, y = 150 + math.abs(i - 3) * 22 }
        end
    end
    return places
end

function Baccarat:BuildGame(root, w, h, portrait)
    self.stakes = {}
    local handY = portrait and h - 360 or h - 240
    self.hands = {
        player = { x = portrait and 200 or w / 2 - 250, y = handY },
        banker = { x = portrait and 550 or w / 2 + 250, y = handY },
    }
    for name, place in pairs(self.hands) do
        place.label = select(2, T.Label(root, name == "player" and "PlayerHand" or "BankerHand", name:upper(), place.x, handY + 78, 300, 30, 24, T.colors.CREAM, true))
    end
    local felt = CS.Felt.Color(0.1, 0.15, 0.4, 0.85)
    local places = portrait
        and { { 230, 630, 250, 66 }, { 140, 720, 200, 80 }, { 375, 720, 160, 80 }, { 610, 720, 200, 80 }, { 520, 630, 250, 66 } }
        or { { w / 2 - 430, 340, 160, 76 }, { w / 2 - 225, 340, 210, 90 }, { w / 2, 340, 170, 90 }, { w / 2 + 225, 340, 210, 90 }, { w / 2 + 430, 340, 160, 76 } }
    for i, box in ipairs(BOXES) do
        local p = places[i]
        local rect, _, image = T.Tap(root, "Box " .. box[1], self.ArtPanel.sprite, p[1], p[2], p[3], p[4], box[3],
            function() self:PlaceBet({ baccarat = box[2] }, self.spots[box[1]]) end, T.colors.LIGHT, 18)
        image.color = box[1] == "tie" and CS.Felt.Color(0.08, 0.45, 0.25, 0.9) or felt
        self.spots[box[1]] = rect
        self.stakes[box[1]] = select(2, T.Label(rect, "Stake", "", 0, -p[4] / 2 + 14, p[3], 22, 17, T.colors.GOLD, true))
    end
    self.ResultText.transform.anchoredPosition = Vector2(w / 2, portrait and 840 or 440)
end

function Baccarat:Render(state)
    for name, place in pairs(self.hands) do
        local hand = state[name] or { cards = {} }
        local cards = hand.cards or {}
        for k, code in ipairs(cards) do
            -- A third card lies across, as the dealer puts it.
            local card = self:Card(name .. "/" .. k, code, place.x + (k - 2) * 62, place.y, 0.72)
            card.localEulerAngles = CS.Felt.Vector3(0, 0, k == 3 and 90 or 0)
        end
        local text = name:upper()
        if #cards > 0 then
            text = text .. "  " .. tostring(hand.total)
        end
        if state.winner == name then
            text = text .. "  WINS"
        end
        if (name == "player" and state.player_pair) or (name == "banker" and state.banker_pair) then
            text = text .. "  PAIR"
        end
        place.label.text = text
        place.label.color = state.winner == name and T.colors.GOLD or T.colors.CREAM
    end
    if state.winner == "tie" then
        self.hands.player.label.text = self.hands.player.label.text .. "  TIE"
    end
end

function Baccarat:RenderView(view)
    self:ShowStakes(view)
end

function Baccarat:NewRound()
    T.NewRound(self)
    self:RenderView({ bets = {} })
end

return Baccarat
