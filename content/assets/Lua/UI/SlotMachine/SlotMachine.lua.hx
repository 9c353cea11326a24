-- A slot machine window, opened with the machine's id. It joins the machine on the server, shows
-- the reels, the bet among the machine's bet levels and the balance; a spin sends the bet and
-- shows the server's answer: the grid reel by reel, the winning cells, the win and the balance.
-- A spin whose answer was lost with the connection is sent again with its own key once the
-- session is back, so the server answers it once and never plays it twice.

local Log = CS.Hexcore.Log
local Time = CS.Felt.Time
local Color = CS.Felt.Color
local Vector2 = CS.Felt.Vector2
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")

-- Seconds between one reel's stop and the next.
local REEL_STOP = 0.12
local CELL = Color(0.16, 0.09, 0.31, 1)
local CELL_SPINNING = Color(0.1, 0.06, 0.2, 1)
local CELL_WIN = Color(0.97, 0.79, 0.28, 1)

local function rgb(hex)
    return Color(tonumber(hex:sub(1, 2), 16) / 255, tonumber(hex:sub(3, 4), 16) / 255, tonumber(hex:sub(5, 6), 16) / 255, 1)
end

-- By the symbol names the server gives (MachineInfo.symbols); others are drawn white.
local SYMBOL_COLORS = {
    seven = rgb("FF4D5A"), wild = rgb("F7C948"), star = rgb("7FE0FF"), cherry = rgb("FF7A8A"),
    bell = rgb("FFD86B"), lemon = rgb("F4F18C"), orange = rgb("FFB061"), plum = rgb("C79BFF"),
    nugget = rgb("F7C948"), gold_bar = rgb("F7C948"),
}
local WHITE = Color(1, 1, 1, 1)
-- Portrait: the frame's margin to the screen's sides, its padding around the cells and the gap between cells.
local SIDE, PAD, GAP = 12, 16, 8
-- Rows grow with the height at hand up to this many times a cell's width, so the cells stay cells.
local TALLEST_CELL = 1.75
local WIN_TIERS = { BIG_WIN = "BIG WIN!  ", MEGA_WIN = "MEGA WIN!  ", EPIC_WIN = "EPIC WIN!  " }

local SlotMachine = {}
SlotMachine.__index = SlotMachine

function SlotMachine.new(controller)
    return setmetatable({ controller = controller }, SlotMachine)
end

function SlotMachine:OnInit(controller)
    self.BackButton.onClick:RemoveAllListeners()
    self.BackButton.onClick:AddListener(function() self:Back() end)
    self.SpinButton.onClick:RemoveAllListeners()
    self.SpinButton.onClick:AddListener(function() self:Spin() end)
    self.BetDownButton.onClick:RemoveAllListeners()
    self.BetDownButton.onClick:AddListener(function() self:ChangeBet(-1) end)
    self.BetUpButton.onClick:RemoveAllListeners()
    self.BetUpButton.onClick:AddListener(function() self:ChangeBet(1) end)
    if not self.cells then
        local Text, Image = typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Image)
        self.cells = {}
        local i = 0
        while true do
            local cell = self.Frame:Find("Cell" .. i)
            if cell == nil or IsNull(cell) then
                break
            end
            self.cells[i] = { image = cell.sceneObject:GetComponent(Image), text = cell:Find("Symbol").sceneObject:GetComponent(Text) }
            i = i + 1
        end
        self.cellCount = i
        self.onProfile = function(p) self:ShowBalance(p and p.chips) end
        self.onOnline = function(t) if t.again then self:Rejoin() end end
        self.tick = function() self:Tick() end
    end
end

function SlotMachine:OnOpen(machineId)
    self.machineId = machineId
    self.machine = nil
    self.ready = false
    self.spinning = false
    self.reveal = nil
    self.pendingSpin = nil
    self.WinText.text = ""
    self.StatusText.text = "Joining…"
    self.MachineText.text = ""
    self.LinesText.text = ""
    self.BetText.text = ""
    for _, m in ipairs(Session.machines) do
        if m.id == machineId then
            self.MachineText.text = m.name
        end
    end
    self:ShowBalance(Session.profile and Session.profile.chips)
    self:ShowSpinLabel()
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
    put(controls:Find("BetDown"), -130, 52, 80, 72)
    put(controls:Find("Bet"), 0, 52, 164, 72)
    put(controls:Find("BetUp"), 130, 52, 80, 72)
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
    for _, rect in ipairs({ self.Frame, root:Find("Win"), root:Find("Status"), controls, controls:Find("Lines"), controls:Find("BetDown"), controls:Find("Bet"), controls:Find("BetUp"), controls:Find("SpinButton") }) do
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
            self:ShowCell(i, i % #machine.symbols, false)
        end
    end
end

function SlotMachine:ShowCell(i, symbolIndex, winning)
    local cell = self.cells[i]
    if not cell then
        return
    end
    local name = self.machine.symbols[symbolIndex + 1] or "?"
    local label = name:gsub("_", " "):upper()
    cell.text.text = label
    -- Short names large; longer ones smaller, wrapping at their space.
    cell.text.fontSize = #label <= 4 and 34 or 24
    cell.text.color = winning and WHITE or (SYMBOL_COLORS[name] or WHITE)
    cell.image.color = winning and CELL_WIN or CELL
end

function SlotMachine:ShowBalance(chips)
    self.BalanceText.text = chips and Session.Chips(chips) or ""
end

function SlotMachine:ShowBet()
    if self.machine then
        self.BetText.text = Session.Chips(self.machine.bet_levels[self.betIndex])
    end
end

function SlotMachine:ShowSpinLabel()
    local free = self.state and self.state.free_spins_left or 0
    if self.spinning then
        self.SpinLabel.text = "…"
    elseif free > 0 then
        self.SpinLabel.text = string.format("FREE %d", free)
    else
        self.SpinLabel.text = "SPIN"
    end
end

function SlotMachine:ChangeBet(step)
    if not self.machine or self.spinning then
        return
    end
    local levels = self.machine.bet_levels
    self.betIndex = math.max(1, math.min(#levels, self.betIndex + step))
    CS.Felt.Preferences.SetString("CasinoBet_" .. self.machine.id, tostring(levels[self.betIndex]))
    self:ShowBet()
end

function SlotMachine:Spin()
    if not self.ready or self.spinning then
        return
    end
    local spin = { bet = self.machine.bet_levels[self.betIndex], idempotency_key = Session.NewKey("spin") }
    self.pendingSpin = spin
    self.spinning = true
    self.WinText.text = ""
    self.StatusText.text = ""
    for i = 0, self.cellCount - 1 do
        self.cells[i].text.text = ""
        self.cells[i].image.color = CELL_SPINNING
    end
    self:ShowSpinLabel()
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
            self.StatusText.text = err.code == Session.ErrorCode.INSUFFICIENT_CHIPS and "Not enough chips for this bet." or err.message
            self:ShowGrid(self.grid, {})
            self:ShowSpinLabel()
            return
        end
        self.pendingSpin = nil
        self:Reveal(reply)
    end, true)
end

function SlotMachine:Reveal(reply)
    self.reveal = { reply = reply, reels = 0, nextAt = Time.realtimeSinceStartup + REEL_STOP }
end

function SlotMachine:Tick()
    self:Layout()
    local r = self.reveal
    if not r or Time.realtimeSinceStartup < r.nextAt then
        return
    end
    local reply = r.reply
    r.reels = r.reels + 1
    r.nextAt = Time.realtimeSinceStartup + REEL_STOP
    for row = 0, reply.rows - 1 do
        local i = row * reply.reels + (r.reels - 1)
        self:ShowCell(i, reply.grid[i + 1], false)
    end
    if r.reels >= reply.reels then
        self.reveal = nil
        self:Finish(reply)
    end
end

function SlotMachine:ShowGrid(grid, winning)
    if not grid then
        return
    end
    for i = 0, self.cellCount - 1 do
        if grid[i + 1] then
            self:ShowCell(i, grid[i + 1], winning[i] == true)
        end
    end
end

function SlotMachine:Finish(reply)
    self.grid = reply.grid
    self.state = reply.state
    local winning = {}
    for _, line in ipairs(reply.line_wins or {}) do
        for _, p in ipairs(line.positions or {}) do
            winning[p] = true
        end
    end
    if reply.scatter then
        for _, p in ipairs(reply.scatter.positions or {}) do
            winning[p] = true
        end
    end
    self:ShowGrid(reply.grid, winning)
    if reply.total_win > 0 then
        local tier = WIN_TIERS[reply.big_win] or ""
        self.WinText.text = tier .. "WIN " .. Session.Chips(reply.total_win)
    else
        self.WinText.text = ""
    end
    if reply.free_spins_awarded > 0 then
        self.StatusText.text = string.format("%d free spins!", reply.free_spins_awarded)
    end
    Session.SetProgress(reply.progress)
    Session.SetChips(reply.balance)
    self.spinning = false
    self:ShowSpinLabel()
    Log.Info(string.format("[SlotMachine] spin: bet %d, win %d, balance %d", reply.bet, reply.total_win, reply.balance))
end

function SlotMachine:Back()
    if self.spinning then
        return
    end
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
