-- A slot machine window, opened with the machine's id, in the skin its game package gave
-- (UI/SlotMachine/SlotSkins; without one the symbols are their coloured names). It joins the machine
-- on the server, shows the reels, the bet among the machine's bet levels and the balance; a spin sends
-- the bet and shows the server's answer: the reels spin blurred and stop one after another with a
-- bounce on the server's grid, the winning lines light one after another, the win counts up, a big
-- win gets its skeleton show with a burst of coins, and free spins their counter and background.
-- Auto-spin plays on by itself and stops on a feature, on a big win, or when the chips run short.
-- A spin whose answer was lost with the connection is sent again with its own key once the
-- session is back, so the server answers it once and never plays it twice.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Color = CS.Felt.Color
local Vector2 = CS.Felt.Vector2
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")
local SlotSkins = require("UI.SlotMachine.SlotSkins")

-- Seconds: the reels spin at least this long, then stop this far apart (a skin may say otherwise).
local SPIN_MIN, REEL_STOP = 0.45, 0.2
-- Seconds between two symbols passing a cell while a reel spins.
local SCROLL_STEP = 0.05
-- A stopping reel's symbols drop this many pixels and bounce into place over this many seconds.
local DROP, BOUNCE = 36, 0.3
-- Seconds each winning line stays lit before the next.
local LINE_SHOW = 0.9
-- Seconds a win counts up: a small one, and the amount of a big win's show.
local COUNT_TIME, BIG_COUNT_TIME = 0.8, 2.5
-- Seconds a big win's show stays before it closes by itself, and the pause between auto-spins.
local BIG_SHOW, AUTO_PAUSE = 4.5, 0.35
-- Holding a bet button: the first repeat after this long, then one step this often.
local HOLD_DELAY, HOLD_REPEAT = 0.45, 0.12
local AUTO_COUNTS = { Auto10 = 10, Auto25 = 25, Auto50 = 50, AutoForever = -1 }
local CELL = Color(0.16, 0.09, 0.31, 1)
local CELL_SKINNED = Color(0.1, 0.06, 0.2, 0.55)
local CELL_SPINNING = Color(0.1, 0.06, 0.2, 1)
local CELL_WIN = Color(0.97, 0.79, 0.28, 1)
local CELL_DIM = Color(0.06, 0.03, 0.12, 0.85)
local ICON_DIM = Color(1, 1, 1, 0.45)

local function rgb(hex)
    return Color(tonumber(hex:sub(1, 2), 16) / 255, tonumber(hex:sub(3, 4), 16) / 255, tonumber(hex:sub(5, 6), 16) / 255, 1)
end

-- By the symbol names the server gives (MachineInfo.symbols), for a machine without a skin; others are drawn white.
local SYMBOL_COLORS = {
    seven = rgb("FF4D5A"), wild = rgb("F7C948"), star = rgb("7FE0FF"), cherry = rgb("FF7A8A"),
    bell = rgb("FFD86B"), lemon = rgb("F4F18C"), orange = rgb("FFB061"), plum = rgb("C79BFF"),
    nugget = rgb("F7C948"), gold_bar = rgb("F7C948"),
}
local WHITE = Color(1, 1, 1, 1)
local OPAQUE = Color(1, 1, 1, 1)
-- Portrait: the frame's margin to the screen's sides, its padding around the cells and the gap between cells.
local SIDE, PAD, GAP = 12, 16, 8
-- Rows grow with the height at hand up to this many times a cell's width, so the cells stay cells.
local TALLEST_CELL = 1.75
local WIN_TIERS = { BIG_WIN = "BIG WIN!  ", MEGA_WIN = "MEGA WIN!  ", EPIC_WIN = "EPIC WIN!  " }
local BIG_TITLES = { BIG_WIN = "BIG WIN", MEGA_WIN = "MEGA WIN", EPIC_WIN = "EPIC WIN" }

-- The back-out curve: past the end a little, then back, as a dropped symbol settles.
local function outBack(t)
    local c1 = 1.70158
    local c3 = c1 + 1
    t = t - 1
    return 1 + c3 * t * t * t + c1 * t * t
end

local SlotMachine = {}
SlotMachine.__index = SlotMachine

function SlotMachine.new(controller)
    return setmetatable({ controller = controller }, SlotMachine)
end

function SlotMachine:OnInit(controller)
    self.BackButton.onClick:RemoveAllListeners()
    self.BackButton.onClick:AddListener(function() self:Back() end)
    self.SpinButton.onClick:RemoveAllListeners()
    self.SpinButton.onClick:AddListener(function() self:SpinPressed() end)
    self.BetDownButton.onClick:RemoveAllListeners()
    self.BetDownButton.onClick:AddListener(function() self:BetClicked(-1) end)
    self.BetUpButton.onClick:RemoveAllListeners()
    self.BetUpButton.onClick:AddListener(function() self:BetClicked(1) end)
    self.AutoButton.onClick:RemoveAllListeners()
    self.AutoButton.onClick:AddListener(function() self:AutoPressed() end)
    self.BigWinButton.onClick:RemoveAllListeners()
    self.BigWinButton.onClick:AddListener(function() self:CloseBigWin() end)
    local Button = typeof(CS.Felt.UI.Button)
    for name, count in pairs(AUTO_COUNTS) do
        local button = self.AutoMenu:Find(name).sceneObject:GetComponent(Button)
        button.onClick:RemoveAllListeners()
        button.onClick:AddListener(function() self:StartAuto(count) end)
    end
    if not self.cells then
        local Text, Image = typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Image)
        self.cells = {}
        local i = 0
        while true do
            local cell = self.Frame:Find("Cell" .. i)
            if cell == nil or IsNull(cell) then
                break
            end
            local icon = cell:Find("Icon")
            self.cells[i] = {
                image = cell.sceneObject:GetComponent(Image),
                text = cell:Find("Symbol").sceneObject:GetComponent(Text),
                icon = icon.sceneObject:GetComponent(Image),
                iconRect = icon,
            }
            i = i + 1
        end
        self.cellCount = i
        self.onProfile = function(p) self:ShowBalance(p and p.chips) end
        self.onOnline = function(t) if t.again then self:Rejoin() end end
        self.tick = function() self:Tick() end
        -- Pressing and holding a bet button steps the bet on and on; the button's own click is one step.
        self.holds = {}
        for step, button in pairs({ [-1] = self.BetDownButton, [1] = self.BetUpButton }) do
            local press = button.sceneObject:AddComponent(typeof(CS.ButtonSP))
            press.moveEventTime = 0
            press.PointDown:AddListener(function()
                local now = Time.realtimeSinceStartup
                self.holds[step] = { press = press, nextAt = now + HOLD_DELAY, repeated = false }
            end)
        end
    end
end

function SlotMachine:OnOpen(machineId)
    self.machineId = machineId
    self.skin = SlotSkins.current
    SlotSkins.current = nil
    self.machine = nil
    self.ready = false
    self.spinning = false
    self.presenting = nil
    self.reels = nil
    self.lines = nil
    self.pendingSpin = nil
    self.auto = nil
    self.autoAt = nil
    self.grid = nil
    self.freeLook = nil
    self.WinText.text = ""
    self.StatusText.text = "Joining…"
    self.MachineText.text = ""
    self.LinesText.text = ""
    self.BetText.text = ""
    self.AutoMenu.sceneObject:SetActive(false)
    self.BigWin.sceneObject:SetActive(false)
    self.FreeSpinsText.sceneObject:SetActive(false)
    for _, m in ipairs(Session.machines) do
        if m.id == machineId then
            self.MachineText.text = m.name
        end
    end
    self:ApplySkin()
    self:ShowBalance(Session.profile and Session.profile.chips)
    self:ShowSpinLabel()
    self:ShowAuto()
    self:Layout()
    Session.On("profile", self.onProfile)
    Session.On("online", self.onOnline)
    CS.UpdateObject.getInstance().UpdateEvent:AddListener(self.tick)
    App.onBack = function() self:Back() end
    self:Join()
end

function SlotMachine:OnClose()
    Session.Off("profile", self.onProfile)
    Session.Off("online", self.onOnline)
    CS.UpdateObject.getInstance().UpdateEvent:RemoveListener(self.tick)
    App.onBack = nil
    self:CloseBigWin()
    if self.skin and self.skin:Clip("music") then
        CS.SoundManager.Instance:stopMusicBackground()
    end
end

-- The skin's pictures on the window; without a skin the template's look stays.
function SlotMachine:ApplySkin()
    local skin = self.skin
    self.templateBackground = self.templateBackground or self.BackgroundImage.sprite
    self.templateFrame = self.templateFrame or self.FrameImage.sprite
    self.BackgroundImage.sprite = skin and skin:Sprite("background") or self.templateBackground
    self.FrameImage.sprite = skin and skin:Sprite("frame") or self.templateFrame
    for i = 0, self.cellCount - 1 do
        local cell = self.cells[i]
        cell.icon.sceneObject:SetActive(skin ~= nil)
        cell.text.sceneObject:SetActive(skin == nil)
        cell.image.color = skin and CELL_SKINNED or CELL
    end
    if skin then
        self.Coins.sprite = skin:Sprite("coin")
        local music = skin:Clip("music")
        local sound = CS.SoundManager.Instance
        if music and sound and sound.bgmAudioSource then
            sound.bgmAudioSource.clip = music
            sound.bgmAudioSource.loop = true
            sound.bgmAudioSource:Play()
        end
    end
end

function SlotMachine:Effect(name)
    local clip = self.skin and self.skin:Clip(name)
    local sound = CS.SoundManager.Instance
    if clip and sound and sound.effectAudioSource then
        sound.effectAudioSource:PlayOneShot(clip, 1)
    end
end

-- The template is drawn for landscape. A portrait screen (the phone turned while the window is open too)
-- gets the grid across its width with taller rows, the win line on it and the bet above a wide spin
-- button at the bottom, where the thumb is; landscape gets the template's own places back.
function SlotMachine:Layout()
    local root = self.Frame.parent
    local w, h = root.rect.width, root.rect.height
    if w == self.laidW and h == self.laidH then
        return
    end
    self.laidW, self.laidH = w, h
    if not self.places then
        self:KeepPlaces(root)
    end
    for _, place in ipairs(self.places) do
        place.rect.anchorMin, place.rect.anchorMax = place.anchorMin, place.anchorMax
        place.rect.anchoredPosition, place.rect.sizeDelta = place.position, place.size
    end
    if h <= w then
        return
    end
    local bottom = Vector2(0.5, 0)
    local function put(rect, x, y, width, height, anchor)
        if anchor then
            rect.anchorMin, rect.anchorMax = anchor, anchor
        end
        rect.anchoredPosition = Vector2(x, y)
        rect.sizeDelta = Vector2(width, height)
    end
    -- From the bottom: the controls (bet row, then the spin button under it), the status line, the grid.
    local controls = root:Find("Controls")
    put(controls, 0, 36 + 120, 700, 240, bottom)
    put(controls:Find("Lines"), 0, 110, 240, 26)
    put(controls:Find("FreeSpins"), 0, 110, 340, 30)
    put(controls:Find("BetDown"), -130, 52, 80, 72)
    put(controls:Find("Bet"), 0, 52, 164, 72)
    put(controls:Find("BetUp"), 130, 52, 80, 72)
    put(controls:Find("AutoButton"), 250, 52, 96, 72)
    put(controls:Find("AutoMenu"), 250, 236, 128, 248)
    put(controls:Find("SpinButton"), 0, -62, 340, 104)
    local status = root:Find("Status")
    put(status, 0, 36 + 240 + 8 + 18, w - 2 * SIDE, 36, bottom)
    local floor = 36 + 240 + 8 + 36 + 8
    local topBar = root:Find("TopBar")
    local ceiling = h - topBar.rect.height - 16
    local winHeight = root:Find("Win").rect.height
    local columns, rows = self.columns, math.ceil(self.cellCount / self.columns)
    local frameW = w - 2 * SIDE
    local cellW = (frameW - 2 * PAD - (columns - 1) * GAP) / columns
    local room = ceiling - floor - winHeight - 4
    local cellH = math.min(cellW * TALLEST_CELL, (room - 2 * PAD - (rows - 1) * GAP) / rows)
    local frameH = rows * cellH + (rows - 1) * GAP + 2 * PAD
    -- What height is left goes evenly above the win line and below the grid.
    local frameY = floor + (room - frameH) / 2
    put(self.Frame, 0, frameY + frameH / 2, frameW, frameH, bottom)
    put(root:Find("Win"), 0, frameY + frameH + 4 + winHeight / 2, w - 2 * SIDE, winHeight, bottom)
    for i = 0, self.cellCount - 1 do
        local column, row = i % columns, i // columns
        local x = -frameW / 2 + PAD + column * (cellW + GAP) + cellW / 2
        local y = frameH / 2 - PAD - row * (cellH + GAP) - cellH / 2
        put(self.Frame:Find("Cell" .. i), x, y, cellW, cellH)
    end
end

-- The template's places of everything the portrait form moves, and its columns (the cells of its first row).
function SlotMachine:KeepPlaces(root)
    self.places = {}
    local function keep(rect)
        table.insert(self.places, { rect = rect, anchorMin = rect.anchorMin, anchorMax = rect.anchorMax, position = rect.anchoredPosition, size = rect.sizeDelta })
    end
    local controls = root:Find("Controls")
    for _, rect in ipairs({ self.Frame, root:Find("Win"), root:Find("Status"), controls, controls:Find("Lines"), controls:Find("FreeSpins"), controls:Find("BetDown"),
        controls:Find("Bet"), controls:Find("BetUp"), controls:Find("AutoButton"), controls:Find("AutoMenu"), controls:Find("SpinButton") }) do
        keep(rect)
    end
    self.columns = 0
    local firstRow = self.Frame:Find("Cell0").anchoredPosition.y
    for i = 0, self.cellCount - 1 do
        local cell = self.Frame:Find("Cell" .. i)
        keep(cell)
        if cell.anchoredPosition.y == firstRow then
            self.columns = self.columns + 1
        end
    end
end

function SlotMachine:Join(after)
    Session.Request("joinSlots", "JoinSlotsRequest", { machine_id = self.machineId }, "JoinSlotsReply", function(reply, err)
        if err then
            self.StatusText.text = err.message
            return
        end
        self:Setup(reply.machine, reply.state)
        Session.SetChips(reply.chips)
        Session.Request("joinSlotsRoom", nil, nil, "JoinSlotsRoomReply", function(room, roomErr)
            if roomErr then
                self.StatusText.text = roomErr.message
                return
            end
            self.state = room.state or self.state
            self.ready = true
            self.StatusText.text = ""
            self:ShowSpinLabel()
            self:ShowFreeSpins()
            Log.Info("[SlotMachine] joined " .. self.machineId .. " in room " .. tostring(room.room_name))
            if after then
                after()
            end
        end)
    end)
end

-- Back after a reconnection: the new session joins the machine again, then a spin still unanswered goes again.
function SlotMachine:Rejoin()
    self.ready = false
    self:Join(function()
        if self.pendingSpin then
            self:Send(self.pendingSpin)
        end
    end)
end

function SlotMachine:Setup(machine, state)
    self.machine = machine
    self.state = state
    self.MachineText.text = machine.name
    self.LinesText.text = string.format("%d LINES", machine.lines)
    local levels = machine.bet_levels
    if not self.betIndex or self.betIndex > #levels then
        self.betIndex = 1
        local saved = CS.Felt.Preferences.GetString("CasinoBet_" .. machine.id, "")
        for i, level in ipairs(levels) do
            if tostring(level) == saved then
                self.betIndex = i
            end
        end
    end
    self:ShowBet()
    -- The idle face: each cell shows a symbol of the machine in turn, until a spin shows the server's grid.
    if not self.grid then
        for i = 0, self.cellCount - 1 do
            self:ShowCell(i, i % #machine.symbols, nil)
        end
    end
end

-- A cell's symbol: sharp, or blurred while its reel spins; lit (true), dimmed (false) or plain (nil).
function SlotMachine:ShowCell(i, symbolIndex, lit, blurred)
    local cell = self.cells[i]
    if not cell then
        return
    end
    local name = self.machine.symbols[symbolIndex + 1] or "?"
    if self.skin then
        local sprite = self.skin:Sprite(blurred and ("blur_" .. name) or name)
        cell.icon.sprite = sprite
        cell.icon.color = lit == false and ICON_DIM or OPAQUE
        cell.image.color = lit and CELL_WIN or (lit == false and CELL_DIM or CELL_SKINNED)
        return
    end
    local label = name:gsub("_", " "):upper()
    cell.text.text = blurred and "" or label
    -- Short names large; longer ones smaller, wrapping at their space.
    cell.text.fontSize = #label <= 4 and 34 or 24
    cell.text.color = lit and WHITE or (SYMBOL_COLORS[name] or WHITE)
    cell.image.color = blurred and CELL_SPINNING or (lit and CELL_WIN or CELL)
end

function SlotMachine:ShowBalance(chips)
    self.BalanceText.text = chips and Session.Chips(chips) or ""
end

function SlotMachine:ShowBet()
    if self.machine then
        self.BetText.text = Session.Chips(self.machine.bet_levels[self.betIndex])
    end
end

function SlotMachine:FreeSpinsLeft()
    return self.state and self.state.free_spins_left or 0
end

function SlotMachine:ShowSpinLabel()
    local free = self:FreeSpinsLeft()
    if self.auto then
        -- While auto-spin plays on, the big button is the way to stop it.
        self.SpinLabel.text = "STOP"
    elseif self.spinning or self.presenting then
        self.SpinLabel.text = "…"
    elseif free > 0 then
        self.SpinLabel.text = string.format("FREE %d", free)
    else
        self.SpinLabel.text = "SPIN"
    end
end

-- The free-spin counter and background while the feature lasts, the machine's own look after it.
function SlotMachine:ShowFreeSpins()
    local free = self:FreeSpinsLeft()
    local active = free > 0
    self.FreeSpinsText.sceneObject:SetActive(active)
    self.LinesText.sceneObject:SetActive(not active)
    if active then
        local multiplier = self.state.free_spin_multiplier or 1
        self.FreeSpinsText.text = string.format("FREE SPINS %d%s  ·  WON %s", free, multiplier > 1 and string.format(" ×%d", multiplier) or "",
            Session.Chips(self.state.free_spin_total_win or 0))
        if self.skin and self.skin.options.freeSpinsColor then
            self.FreeSpinsText.color = rgb(self.skin.options.freeSpinsColor)
        end
    end
    if self.skin and self.freeLook ~= active then
        self.freeLook = active
        self.BackgroundImage.sprite = self.skin:Sprite(active and "freespins_background" or "background")
    end
end

function SlotMachine:ShowAuto()
    if self.auto then
        self.AutoLabel.text = self.auto.left < 0 and "∞" or tostring(self.auto.left)
    else
        self.AutoLabel.text = "AUTO"
    end
end

function SlotMachine:BetClicked(step)
    local hold = self.holds[step]
    if hold and hold.repeated then
        -- The press already stepped while held: its release is no extra step.
        self.holds[step] = nil
        return
    end
    self.holds[step] = nil
    self:ChangeBet(step)
end

function SlotMachine:ChangeBet(step)
    if not self.machine or self.spinning or self.auto or self:FreeSpinsLeft() > 0 then
        return false
    end
    local levels = self.machine.bet_levels
    local index = math.max(1, math.min(#levels, self.betIndex + step))
    if index == self.betIndex then
        return false
    end
    self.betIndex = index
    CS.Felt.Preferences.SetString("CasinoBet_" .. self.machine.id, tostring(levels[self.betIndex]))
    self:ShowBet()
    return true
end

function SlotMachine:SpinPressed()
    if self.auto then
        self:StopAuto()
        return
    end
    if self.presenting then
        -- A tap during the show skips to its end, as players expect; the next tap spins.
        self:EndPresentation()
        return
    end
    self:Spin()
end

function SlotMachine:AutoPressed()
    if self.auto then
        self:StopAuto()
        return
    end
    if not self.ready or self.spinning then
        return
    end
    self.AutoMenu.sceneObject:SetActive(not self.AutoMenu.sceneObject.activeSelf)
end

function SlotMachine:StartAuto(count)
    self.AutoMenu.sceneObject:SetActive(false)
    if not self.ready then
        return
    end
    self.auto = { left = count }
    Log.Info("[SlotMachine] auto-spin " .. (count < 0 and "until stopped" or tostring(count)))
    self:ShowAuto()
    self:ShowSpinLabel()
    if not self.spinning and not self.presenting then
        self:Spin()
    end
end

function SlotMachine:StopAuto(reason)
    if not self.auto then
        return
    end
    self.auto = nil
    self.autoAt = nil
    if reason then
        self.StatusText.text = reason
    end
    Log.Info("[SlotMachine] auto-spin stopped" .. (reason and (": " .. reason) or ""))
    self:ShowAuto()
    self:ShowSpinLabel()
end

function SlotMachine:Spin()
    if not self.ready or self.spinning then
        return
    end
    local free = self:FreeSpinsLeft() > 0
    local bet = self.machine.bet_levels[self.betIndex]
    local balance = Session.profile and Session.profile.chips or 0
    if not free and balance < bet then
        self.StatusText.text = "Not enough chips for this bet."
        self:StopAuto()
        return
    end
    local spin = { bet = bet, idempotency_key = Session.NewKey("spin") }
    self.pendingSpin = spin
    self.spinning = true
    self.lines = nil
    self.WinText.text = ""
    self.StatusText.text = ""
    self.AutoMenu.sceneObject:SetActive(false)
    local now = Time.realtimeSinceStartup
    self.reels = { started = now, nextScroll = now, stopping = false, columns = {} }
    for column = 0, self.columns - 1 do
        self.reels.columns[column] = { running = true }
    end
    self:Scroll()
    self:ShowSpinLabel()
    self:Effect("spin")
    self:Send(spin)
end

function SlotMachine:Send(spin)
    Session.Request("spin", "SpinRequest", spin, "SpinReply", function(reply, err)
        if err then
            if err.code == -1 then
                -- The connection went: the session comes back by itself, and the same key goes again.
                self.StatusText.text = "Waiting for the connection…"
                return
            end
            self.pendingSpin = nil
            self.spinning = false
            self.reels = nil
            self.StatusText.text = err.code == Session.ErrorCode.INSUFFICIENT_CHIPS and "Not enough chips for this bet." or err.message
            self:StopAuto()
            self:ShowGrid(self.grid, nil)
            self:ShowSpinLabel()
            return
        end
        self.pendingSpin = nil
        self:Reveal(reply)
    end, true)
end

-- The answer is in: the reels stop on it one after another, the first once the spin has lasted its least.
function SlotMachine:Reveal(reply)
    local r = self.reels
    if not r then
        return
    end
    local gap = self.skin and self.skin.options.reelStop or REEL_STOP
    local first = math.max(Time.realtimeSinceStartup, r.started + SPIN_MIN)
    r.reply = reply
    for column = 0, reply.reels - 1 do
        if r.columns[column] then
            r.columns[column].stopAt = first + column * gap
        end
    end
end

-- Spinning reels pass a new symbol through their top cell and move the others down one.
-- Which symbols pass is only the look of a spin: where a reel stops is the server's grid.
function SlotMachine:Scroll()
    local symbols = #self.machine.symbols
    local r = self.reels
    for column, reel in pairs(r.columns) do
        if reel.running then
            reel.faces = reel.faces or {}
            for row = self.cellCount // self.columns - 1, 1, -1 do
                reel.faces[row] = reel.faces[row - 1] or math.random(0, symbols - 1)
            end
            reel.faces[0] = math.random(0, symbols - 1)
            for row = 0, self.cellCount // self.columns - 1 do
                self:ShowCell(row * self.columns + column, reel.faces[row], nil, true)
            end
        end
    end
end

function SlotMachine:Tick()
    self:Layout()
    local now = Time.realtimeSinceStartup
    self:TickHolds(now)
    local r = self.reels
    if r then
        if now >= r.nextScroll then
            r.nextScroll = now + SCROLL_STEP
            self:Scroll()
        end
        for column, reel in pairs(r.columns) do
            if reel.running and reel.stopAt and now >= reel.stopAt then
                self:StopReel(column, now)
            end
        end
        self:TickBounces(now)
        local done = r.reply ~= nil
        for _, reel in pairs(r.columns) do
            done = done and not reel.running and (reel.bounceAt == nil)
        end
        if done then
            self.reels = nil
            self:Finish(r.reply)
        end
    end
    self:TickPresentation(now)
    if self.auto and self.autoAt and now >= self.autoAt and not self.spinning and not self.presenting then
        self.autoAt = nil
        self:Spin()
    end
end

function SlotMachine:TickHolds(now)
    for step, hold in pairs(self.holds) do
        if hold.press.isPointDown then
            if now >= hold.nextAt then
                -- From the last step's time, not this frame's, so the rate holds whatever the frame rate.
                hold.nextAt = hold.nextAt + HOLD_REPEAT
                hold.repeated = true
                self:ChangeBet(step)
            end
        end
    end
end

function SlotMachine:StopReel(column, now)
    local r = self.reels
    local reel = r.columns[column]
    reel.running = false
    reel.bounceAt = now
    local reply = r.reply
    for row = 0, reply.rows - 1 do
        local i = row * reply.reels + column
        self:ShowCell(i, reply.grid[i + 1], nil, false)
        if self.cells[i] then
            self.cells[i].iconRect.anchoredPosition = Vector2(0, DROP)
        end
    end
    self:Effect("reel_stop")
end

function SlotMachine:TickBounces(now)
    local r = self.reels
    for column, reel in pairs(r.columns) do
        if reel.bounceAt then
            local t = math.min(1, (now - reel.bounceAt) / BOUNCE)
            local y = DROP * (1 - outBack(t))
            for row = 0, self.cellCount // self.columns - 1 do
                local cell = self.cells[row * self.columns + column]
                if cell then
                    cell.iconRect.anchoredPosition = Vector2(0, t >= 1 and 0 or y)
                end
            end
            if t >= 1 then
                reel.bounceAt = nil
            end
        end
    end
end

-- lit: the cells to light (index to true), or nil for every cell plain.
function SlotMachine:ShowGrid(grid, lit)
    if not grid then
        return
    end
    for i = 0, self.cellCount - 1 do
        if grid[i + 1] then
            local state = nil
            if lit then
                state = lit[i] == true
            end
            self:ShowCell(i, grid[i + 1], state, false)
        end
    end
end

function SlotMachine:Finish(reply)
    self.grid = reply.grid
    self.state = reply.state
    self.spinning = false
    -- The show of the wins: each line in turn (a scatter is one of them), all of them first.
    local all, shows = {}, {}
    for _, line in ipairs(reply.line_wins or {}) do
        local cells = {}
        for _, p in ipairs(line.positions or {}) do
            cells[p] = true
            all[p] = true
        end
        table.insert(shows, cells)
    end
    if reply.scatter then
        local cells = {}
        for _, p in ipairs(reply.scatter.positions or {}) do
            cells[p] = true
            all[p] = true
        end
        table.insert(shows, cells)
    end
    if #shows > 0 then
        self:ShowGrid(reply.grid, all)
        self.lines = { shows = shows, index = 0, nextAt = Time.realtimeSinceStartup + LINE_SHOW }
    else
        self:ShowGrid(reply.grid, nil)
    end
    Session.SetProgress(reply.progress)
    Session.SetChips(reply.balance)
    local big = BIG_TITLES[reply.big_win]
    if reply.total_win > 0 then
        self.presenting = { reply = reply, from = Time.realtimeSinceStartup, length = big and BIG_COUNT_TIME or COUNT_TIME, big = big }
        self:Effect(big and "big_win" or "win")
        if big then
            self:OpenBigWin(reply, big)
        end
    end
    if reply.free_spins_awarded > 0 then
        self.StatusText.text = string.format("%d free spins!", reply.free_spins_awarded)
    end
    self:ShowFreeSpins()
    Log.Info(string.format("[SlotMachine] spin: bet %d, win %d, balance %d", reply.bet, reply.total_win, reply.balance))
    self:AfterSpin(reply)
    if not self.presenting then
        self:ShowWin(reply, 1)
        self:ShowSpinLabel()
    end
end

-- Auto-spin counts the spin and goes on, unless a feature began, a big win came or the chips ran short.
function SlotMachine:AfterSpin(reply)
    if not self.auto then
        return
    end
    if self.auto.left > 0 then
        self.auto.left = self.auto.left - 1
    end
    local bet = self.machine.bet_levels[self.betIndex]
    if reply.free_spins_awarded > 0 then
        self:StopAuto("Free spins won: auto-spin stopped.")
    elseif BIG_TITLES[reply.big_win] then
        self:StopAuto()
    elseif self.auto.left == 0 then
        self:StopAuto()
    elseif (reply.state == nil or (reply.state.free_spins_left or 0) == 0) and reply.balance < bet then
        self:StopAuto("Not enough chips for this bet.")
    else
        self:ShowAuto()
        self.autoAt = Time.realtimeSinceStartup + AUTO_PAUSE
    end
end

function SlotMachine:ShowWin(reply, fraction)
    if reply.total_win <= 0 then
        self.WinText.text = ""
        return
    end
    local amount = fraction >= 1 and reply.total_win or math.floor(reply.total_win * fraction)
    local tier = WIN_TIERS[reply.big_win] or ""
    self.WinText.text = tier .. "WIN " .. Session.Chips(amount)
    if self.presenting and self.presenting.big then
        self.BigWinAmount.text = Session.Chips(amount)
    end
end

function SlotMachine:TickPresentation(now)
    local p = self.presenting
    if p then
        local fraction = math.min(1, (now - p.from) / p.length)
        self:ShowWin(p.reply, fraction)
        local ends = p.big and (p.from + BIG_SHOW) or (p.from + p.length)
        if now >= ends then
            self:EndPresentation()
        end
    end
    local lines = self.lines
    if lines and not self.spinning and now >= lines.nextAt then
        lines.index = lines.index % #lines.shows + 1
        lines.nextAt = now + LINE_SHOW
        self:ShowGrid(self.grid, lines.shows[lines.index])
    end
end

function SlotMachine:EndPresentation()
    local p = self.presenting
    if not p then
        return
    end
    self.presenting = nil
    self:ShowWin(p.reply, 1)
    self:CloseBigWin()
    self:ShowSpinLabel()
end

function SlotMachine:OpenBigWin(reply, title)
    self.BigWin.sceneObject:SetActive(true)
    self.BigWinTitle.text = title
    self.BigWinAmount.text = "0"
    local cache = CS.SkeletonCacheManager.getInstance()
    if cache and not (self.bigSkeleton and not IsNull(self.bigSkeleton)) then
        self.bigSkeleton = cache:NewSkeletonAnimationWithData("Spine/BigWin", false)
        self.bigSkeleton.transform:SetParent(self.BigWinSkeleton, false)
        self.bigSkeleton.transform.anchoredPosition = Vector2(0, 0)
    end
    if self.bigSkeleton then
        self.bigSkeleton.sceneObject:SetActive(true)
        self.bigSkeleton.AnimationState:SetAnimation(0, "burst", false)
        self.bigSkeleton.AnimationState:AddAnimation(0, "idle", true, 0)
        -- The skeleton spells BIG WIN itself; a greater tier puts its own title where those letters stand.
        local letters = self.bigSkeleton.Skeleton:FindBone("title")
        if letters then
            local scale = title == BIG_TITLES.BIG_WIN and 1 or 0
            letters.ScaleX, letters.ScaleY = scale, scale
        end
    end
    self.BigWinTitle.sceneObject:SetActive(title ~= BIG_TITLES.BIG_WIN)
    self.Coins:Play()
    Log.Info("[SlotMachine] " .. title .. " " .. tostring(reply.total_win))
end

function SlotMachine:CloseBigWin()
    if not self.BigWin.sceneObject.activeSelf then
        return
    end
    if self.presenting and self.presenting.big then
        self:EndPresentation()
        return
    end
    self.Coins:Stop(true)
    if self.bigSkeleton and not IsNull(self.bigSkeleton) then
        self.bigSkeleton.AnimationState:ClearTracks()
        self.bigSkeleton.sceneObject:SetActive(false)
    end
    self.BigWin.sceneObject:SetActive(false)
end

function SlotMachine:Back()
    if self.spinning then
        return
    end
    self:StopAuto()
    self:EndPresentation()
    local function leave()
        UIModule.Instance:OpenWindow("Lobby")
        UIModule.Instance:CloseWindow("SlotMachine")
    end
    if not Session.Request("leaveSlots", nil, nil, "LeaveSlotsReply", function(reply)
        if reply then
            Session.SetChips(reply.chips)
        end
        leave()
    end) then
        leave()
    end
end

return SlotMachine
