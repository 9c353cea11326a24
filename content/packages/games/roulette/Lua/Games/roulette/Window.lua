-- Roulette: six seats, the single-zero wheel and the betting board. A tap on a number bets it
-- straight up, the dozens, columns and even-money boxes take their bets; the chips on each box are
-- the player's bets as the server holds them. After the spin the wheel turns to the server's number.
local T = require("Tables.TableWindow")
local Vector2, Vector3 = CS.Felt.Vector2, CS.Felt.Vector3

local Roulette = T.Extend("RouletteTable")
Roulette.game = "ROULETTE"

local ORDER = { 0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26 }
local RED = {}
for _, n in ipairs({ 1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36 }) do
    RED[n] = true
end
local OUTSIDE = {
    { "low", "LOW", "1-18" }, { "even", "EVEN", "EVEN" }, { "red", "RED", "RED" },
    { "black", "BLACK", "BLACK" }, { "odd", "ODD", "ODD" }, { "high", "HIGH", "19-36" },
}
local SPIN_TIME = 2.6

function Roulette:Places(w, h, portrait)
    local places = { width = portrait and 118 or 195, height = portrait and 60 or 64, sitX = portrait and w - 110 or 110, sitY = portrait and 240 or 50 }
    for i = 0, 5 do
        places[i + 1] = portrait and { x = 63 + i * 125, y = 860 } or { x = w / 2 + (i - 2.5) * 205, y = h - 170 }
    end
    return places
end

local function colorOf(n)
    if n == 0 then
        return T.colors.EMERALD
    end
    return RED[n] and T.colors.RUBY or CS.Felt.Color(0.09, 0.09, 0.1, 1)
end

-- One box of the board: key is the rules' spot ("straight-17", "dozen-2", "red"), bet the request's fields.
function Roulette:Box(root, key, caption, x, y, bw, bh, color, bet)
    local rect, label, image = T.Tap(root, "Box " .. key, self.ArtPanel.sprite, x, y, bw, bh, caption, function() self:PlaceBet(bet, self.spots[key]) end, T.colors.LIGHT, (bh < 40 or bw < 100) and 16 or 20)
    image.color = color
    self.spots[key] = rect
    local stake = select(2, T.Label(rect, "Stake", "", bw / 2 - 14, bh / 2 - 10, 60, 20, 15, T.colors.GOLD, true))
    self.stakes[key] = stake
    return rect
end

function Roulette:BuildGame(root, w, h, portrait)
    self.stakes = {}
    local board = self.Table
    local green = T.colors.EMERALD
    local felt = CS.Felt.Color(0.05, 0.3, 0.2, 0.85)
    if portrait then
        self.wheelX, self.wheelY, self.wheelSize = w / 2, h - 300, 260
        local top = 760
        self:Box(board, "straight-0", "0", w / 2, top + 40, 236, 36, green, { roulette = "STRAIGHT", numbers = { 0 } })
        for r = 0, 11 do
            for c = 0, 2 do
                local n = r * 3 + c + 1
                self:Box(board, "straight-" .. n, tostring(n), w / 2 + (c - 1) * 80, top - r * 40, 76, 36, colorOf(n), { roulette = "STRAIGHT", numbers = { n } })
            end
        end
        for d = 1, 3 do
            self:Box(board, "dozen-" .. d, ({ "1st 12", "2nd 12", "3rd 12" })[d], w / 2 - 162, top - (d - 1) * 160 - 60, 76, 156, felt, { roulette = "DOZEN", numbers = { d } })
        end
        for i, o in ipairs(OUTSIDE) do
            local color = o[1] == "red" and T.colors.RUBY or o[1] == "black" and CS.Felt.Color(0.09, 0.09, 0.1, 1) or felt
            self:Box(board, o[1], o[3], w / 2 + 162, top - (i - 1) * 80 - 20, 76, 76, color, { roulette = o[2] })
        end
        for c = 1, 3 do
            self:Box(board, "column-" .. c, "2:1", w / 2 + (c - 2) * 80, top - 12 * 40, 76, 34, felt, { roulette = "COLUMN", numbers = { c } })
        end
    else
        self.wheelX, self.wheelY, self.wheelSize = 210, 360, 300
        self:Box(board, "straight-0", "0", 455, 396, 46, 160, green, { roulette = "STRAIGHT", numbers = { 0 } })
        for c = 0, 11 do
            for r = 0, 2 do
                local n = c * 3 + r + 1
                self:Box(board, "straight-" .. n, tostring(n), 512 + c * 62, 342 + r * 54, 60, 52, colorOf(n), { roulette = "STRAIGHT", numbers = { n } })
            end
        end
        for r = 0, 2 do
            self:Box(board, "column-" .. (r + 1), "2:1", 512 + 12 * 62 + 4, 342 + r * 54, 66, 52, felt, { roulette = "COLUMN", numbers = { r + 1 } })
        end
        for d = 1, 3 do
            self:Box(board, "dozen-" .. d, ({ "1st 12", "2nd 12", "3rd 12" })[d], 512 + 1.5 * 62 + (d - 1) * 248, 288, 246, 44, felt, { roulette = "DOZEN", numbers = { d } })
        end
        for i, o in ipairs(OUTSIDE) do
            local color = o[1] == "red" and T.colors.RUBY or o[1] == "black" and CS.Felt.Color(0.09, 0.09, 0.1, 1) or felt
            self:Box(board, o[1], o[3], 512 + 0.5 * 62 + (i - 1) * 124, 240, 122, 44, color, { roulette = o[2] })
        end
    end
    local wheel = T.Picture(root, "Wheel", self.ArtWheel.sprite, self.wheelX, self.wheelY, self.wheelSize, self.wheelSize)
    self.wheel = wheel
    self.ball = T.Picture(root, "Ball", self.ArtBall.sprite, self.wheelX, self.wheelY + self.wheelSize * 0.37, 18, 18)
    T.Picture(root, "Pointer", self.ArtGold.sprite, self.wheelX, self.wheelY + self.wheelSize / 2 + 6, 12, 22)
    local numberX = portrait and 122 or self.wheelX
    local numberY = portrait and self.wheelY or self.wheelY - self.wheelSize / 2 - 28
    self.numberText = select(2, T.Label(root, "Number", "", numberX, numberY, portrait and 236 or 280, 40, portrait and 26 or 30, T.colors.GOLD, true))
    self.shownNumber = nil
    -- Above the board in landscape, beside the wheel in portrait: never on the boxes or the wheel.
    self.ResultText.transform.anchoredPosition = portrait and Vector2(w - 122, self.wheelY) or Vector2(870, 518)
end

local function numberName(n)
    if n == 0 then
        return "0 GREEN"
    end
    return tostring(n) .. (RED[n] and " RED" or " BLACK")
end

-- The wheel turns several times and stops with the server's pocket under the pointer.
function Roulette:Spin(number, animate)
    local index = 0
    for i, n in ipairs(ORDER) do
        if n == number then
            index = i - 1
        end
    end
    local final = index * 360 / #ORDER
    self.ball.sceneObject:SetActive(not animate)
    self.numberText.text = animate and "" or numberName(number)
    if not animate then
        self.wheel.localEulerAngles = Vector3(0, 0, final)
        return
    end
    self.wheel.localEulerAngles = Vector3(0, 0, 0)
    local seq = CS.Felt.Tweening.Tweens.Sequence()
    seq:Append(CS.Felt.Tweening.TransformTweens.TweenLocalRotation(self.wheel, Vector3(0, 0, final + 360 * 4), SPIN_TIME, CS.Felt.Tweening.RotateMode.FastBeyond360))
    seq:AppendCallback(function()
        if not IsNull(self.ball) then
            self.ball.sceneObject:SetActive(true)
            self.numberText.text = numberName(number)
            CS.Hexcore.Log.Info("[RouletteTable] the wheel stopped on " .. number)
            if self.pendingResult then
                local state = self.pendingResult
                self.pendingResult = nil
                T.ShowResult(self, state)
            end
        end
    end)
end

function Roulette:Render(state, before)
    local number = state.number or -1
    if number >= 0 and self.shownNumber ~= number then
        -- A new spin turns; a state met already spun (the window opened late, rebuilt) is shown at rest.
        local fresh = before and before.round == state.round and (before.number or -1) < 0
        self.shownNumber = number
        self:Spin(number, fresh)
    elseif number < 0 and self.shownNumber then
        self.shownNumber = nil
        self.numberText.text = ""
        self.ball.sceneObject:SetActive(false)
    end
end

-- The result waits for the wheel to stop when it is turning.
function Roulette:ShowResult(state)
    if self.ball and not IsNull(self.ball) and not self.ball.sceneObject.activeSelf then
        self.pendingResult = state
        return
    end
    T.ShowResult(self, state)
end

-- The player's bets by box, from the view's keys ("seat3/bet/dozen-2/stake1").
function Roulette:RenderView(view)
    self:ShowStakes(view)
end

function Roulette:NewRound()
    T.NewRound(self)
    self:RenderView({ bets = {} })
end

return Roulette
