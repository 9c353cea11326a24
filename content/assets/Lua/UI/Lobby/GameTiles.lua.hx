-- The lobby's game tiles: one per entry of the games' configuration (CasinoGameConfigData.json, the
-- signed copy the main controller keeps in the data folder), slots first in the order the server lists
-- its machines (a machine the server does not offer gets no tile), then tables. A tile shows its picture from the hall-icon package, its name, and a badge:
-- PLAY, the level a locked machine opens at, or DOWNLOAD with the progress while its game package is
-- missing or older than the configuration's version. A tap downloads what is missing and then opens
-- the game through its package's entry, require("Games.<name>.Main").Open(info).
--
-- A machine of the server that the configuration does not name (no content server, or a machine not
-- yet published as a package) opens in the built-in window without a skin.

local Log = CS.Hexcore.Log
local Vector2 = CS.Felt.Vector2
local Preferences = CS.Felt.Preferences
local UIModule = CS.Hexcore.UI.UIModule
local Session = require("Net.Session")

local TILE_W, TILE_H, GAP = 300, 340, 32
-- Tiles narrower than this in a landscape row wrap to a second row instead.
local NARROWEST = 220
-- A tile's face is this much narrower than the tile, and leaves this much of its height to the name and badge.
local FACE_INSET, FACE_BELOW = 24, 140
-- Up to this many games, a portrait lobby shows one tile a row.
local PORTRAIT_BANNERS = 3
-- Kept free above and below the portrait tiles, so the bottom line's messages never sit on them.
local PORTRAIT_MARGIN = 20
-- The hall-icon package downloaded with the lobby, and its sheet (a picture per game, named after the game).
local ICONS_PACKAGE, ICONS_VERSION, ICONS_SHEET = "lobby", "1.0.0", "HallIcon/icons"

local GameTiles = {
    -- The configuration's entries, in its order: { name, version, kind, id }.
    games = nil,
    -- The package being downloaded for a tap: its name, the tile's entry, and its progress (0..1).
    downloading = {},
    lobby = nil,
}

local games = CS.DownloadMngForGame.getInstance()
local icons = CS.DownloadMngForHallIcon.getInstance()

local function installed(entry)
    return Preferences.GetString("DownloadPackage_" .. entry.name, "") == entry.version
end

-- The configuration's text: read from the data folder, where only a copy whose signature held is kept.
local function readConfig(done)
    local path = CS.MainController.Instance.GameConfigFilePath
    if path == nil or path == "" then
        done(nil)
        return
    end
    local request = CS.Felt.Networking.WebRequest.Get("file://" .. path)
    request:SendWebRequest()
    GameTiles.pendingRead = { request = request, done = done }
end

local function parse(text)
    if not text or text == "" then
        return nil
    end
    local config = require("rapidjson").decode(text)
    if type(config) ~= "table" or type(config.games) ~= "table" then
        Log.Warning("[GameTiles] the games' configuration has no list of games")
        return nil
    end
    local list = {}
    for _, entry in ipairs(config.games) do
        if type(entry.name) == "string" and type(entry.version) == "string" and type(entry.id) == "string" then
            table.insert(list, { name = entry.name, version = entry.version, kind = entry.kind or "slot", id = entry.id, title = entry.title })
        end
    end
    return list
end

-- What the tiles show: the server's machines in its order, each with the configuration's entry that
-- names it (none: the built-in window), then the configuration's tables. The order stays the same when
-- the configuration arrives, so a tile never turns into another game under the player's finger.
local function tiles()
    local slots, tables = {}, {}
    for _, entry in ipairs(GameTiles.games or {}) do
        if entry.kind == "slot" then
            slots[entry.id] = entry
        elseif entry.kind == "table" then
            table.insert(tables, entry)
        end
    end
    local list = {}
    for _, m in ipairs(Session.machines or {}) do
        table.insert(list, { key = m.id, entry = slots[m.id], info = m, name = m.name, locked = not m.unlocked, level = m.min_level,
            detail = string.format("%d×%d  ·  %d lines", m.reels, m.rows, m.lines) })
    end
    for _, entry in ipairs(tables) do
        -- No table named: the game's window joins the first table of its game on the server's list.
        local title = entry.title or (entry.id:sub(1, 1):upper() .. entry.id:sub(2))
        table.insert(list, { key = entry.name, entry = entry, info = nil, name = title, locked = false, detail = "Table game" })
    end
    return list
end

function GameTiles.Start(lobby)
    GameTiles.lobby = lobby
    -- The tiles of what is known now; the configuration's read may change them a frame later.
    GameTiles.Build(lobby)
    if GameTiles.started then
        GameTiles.Reload()
        return
    end
    GameTiles.started = true
    games.UProgress:AddListener(function() GameTiles.OnProgress(games:GetCurrentPackageName(), games:GetCurrentProgress()) end)
    games.UCompleted:AddListener(function() GameTiles.OnInstalled(games:GetCurrentPackageName()) end)
    games.UFailed:AddListener(function() GameTiles.OnFailed(games:GetCurrentPackageName()) end)
    icons.UCompleted:AddListener(function() GameTiles.iconsReady = nil; GameTiles.Refresh() end)
    CS.MainController.Instance.NetGameConfigLoadEvent:AddListener(function() GameTiles.Reload() end)
    GameTiles.Reload()
end

-- Reads the configuration again (it may have just arrived), then lays the tiles out anew.
function GameTiles.Reload()
    readConfig(function(text)
        GameTiles.games = parse(text) or GameTiles.games
        GameTiles.Refresh()
        -- A tap made while the list was being read goes to what that machine's tile is now.
        local tapped = GameTiles.tappedWhileReading
        GameTiles.tappedWhileReading = nil
        for _, tile in ipairs(GameTiles.shown or {}) do
            if tapped and tile.key == tapped then
                GameTiles.Tap(tile)
            end
        end
    end)
    if Preferences.GetString("HallIconPackage_" .. ICONS_PACKAGE, "") ~= ICONS_VERSION then
        if not GameTiles.iconsAsked then
            GameTiles.iconsAsked = true
            icons:AddDownload(ICONS_PACKAGE, ICONS_VERSION, true)
        end
    end
end

function GameTiles.Refresh()
    if GameTiles.lobby and UIModule.Instance:IsOpen("Lobby") then
        GameTiles.Build(GameTiles.lobby)
    end
end

-- The tile's picture from the hall-icon sheet, once that package is there.
local function icon(name)
    if Preferences.GetString("HallIconPackage_" .. ICONS_PACKAGE, "") ~= ICONS_VERSION then
        return nil
    end
    local loader = CS.TexturePackerLoader.getInstance()
    if not GameTiles.iconsReady then
        local ok, err = pcall(function() loader:LoadSpritePackFromDownloadPath(ICONS_SHEET, false) end)
        if not ok then
            Log.Warning("[GameTiles] the hall icons could not be read: " .. tostring(err))
            return nil
        end
        GameTiles.iconsReady = true
    end
    return loader:LoadAtlasSprite(ICONS_SHEET, name)
end

function GameTiles.Build(lobby)
    local Text, Button, Image = typeof(CS.Felt.UI.Text), typeof(CS.Felt.UI.Button), typeof(CS.Felt.UI.Image)
    local list = tiles()
    local slots = 0
    while true do
        local rect = lobby.Tiles:Find("Tile" .. (slots + 1))
        if rect == nil or IsNull(rect) then
            break
        end
        slots = slots + 1
    end
    local count = math.min(#list, slots)
    if #list > slots then
        Log.Warning(string.format("[GameTiles] %d games, %d tiles: the rest are not shown", #list, slots))
    end
    local width, height = lobby.Tiles.rect.width, lobby.Tiles.rect.height
    lobby.tilesW, lobby.tilesH = width, height
    local tileW, tileH = TILE_W, TILE_H
    local columns
    if height > width then
        -- Portrait: few games are banners across the width, more are two a row; either way the
        -- tiles grow into the height instead of leaving it empty.
        columns = count <= PORTRAIT_BANNERS and 1 or math.min(count, 2)
        local rows = math.max(1, math.ceil(count / columns))
        tileW = (width - (columns - 1) * GAP) / columns
        tileH = math.min((height - 2 * PORTRAIT_MARGIN - (rows - 1) * GAP) / rows, tileW * 1.5)
    else
        -- Landscape: one row, the tiles narrowing to fit it down to the narrowest that still reads.
        columns = math.max(1, count)
        tileW = math.min(TILE_W, (width - (columns - 1) * GAP) / columns)
        if tileW < NARROWEST then
            columns = math.max(1, math.floor((width + GAP) / (NARROWEST + GAP)))
            tileW = math.min(TILE_W, (width - (columns - 1) * GAP) / columns)
        end
    end
    local rows = math.max(1, math.ceil(count / columns))
    local left = -(columns * tileW + (columns - 1) * GAP) / 2
    local top = (rows * tileH + (rows - 1) * GAP) / 2
    for i = 1, slots do
        local rect = lobby.Tiles:Find("Tile" .. i)
        local tile = list[i]
        rect.sceneObject:SetActive(i <= count)
        if i <= count then
            rect.anchorMin = Vector2(0.5, 0.5)
            rect.anchorMax = Vector2(0.5, 0.5)
            local column, row = (i - 1) % columns, (i - 1) // columns
            rect.anchoredPosition = Vector2(left + column * (tileW + GAP), top - row * (tileH + GAP))
            rect.sizeDelta = Vector2(tileW, tileH)
            rect:Find("Face").sizeDelta = Vector2(tileW - FACE_INSET, tileH - FACE_BELOW)
            rect:Find("Face/Title").sceneObject:GetComponent(Text).text = tile.name
            rect:Find("Name").sceneObject:GetComponent(Text).text = tile.detail
            local picture = tile.entry and icon(tile.entry.name)
            local iconImage = rect:Find("Face/Icon").sceneObject:GetComponent(Image)
            iconImage.sprite = picture
            iconImage.sceneObject:SetActive(picture ~= nil)
            -- With its picture the face shows no lettering of its own: the picture carries the name.
            rect:Find("Face/Title").sceneObject:SetActive(picture == nil)
            rect:Find("Face").sceneObject:GetComponent(Image).enabled = picture == nil
            GameTiles.ShowBadge(rect, tile)
            local button = rect.sceneObject:GetComponent(Button)
            button.onClick:RemoveAllListeners()
            button.onClick:AddListener(function() GameTiles.Tap(tile) end)
        end
    end
    GameTiles.shown = list
end

function GameTiles.ShowBadge(rect, tile)
    local Text = typeof(CS.Felt.UI.Text)
    local label = rect:Find("Badge/Label").sceneObject:GetComponent(Text)
    local fill = rect:Find("Badge/Fill")
    local d = GameTiles.downloading
    local progress = nil
    if tile.locked then
        label.text = string.format("LEVEL %d", tile.level)
    elseif tile.entry and d.name == tile.entry.name then
        progress = d.progress or 0
        label.text = string.format("%d%%", math.floor(progress * 100 + 0.5))
    elseif tile.entry and not installed(tile.entry) then
        label.text = "DOWNLOAD"
    else
        label.text = "PLAY"
    end
    fill.sceneObject:SetActive(progress ~= nil)
    if progress then
        fill.anchorMax = Vector2(math.max(0.02, math.min(1, progress)), 1)
    end
end

function GameTiles.Tap(tile)
    if tile.locked then
        GameTiles.lobby:Say(string.format("%s opens at level %d.", tile.name, tile.level))
        return
    end
    if GameTiles.pendingRead then
        -- The games' list is being read: the tile may yet turn out to be a package to download.
        GameTiles.tappedWhileReading = tile.key
        return
    end
    if not tile.entry then
        Log.Info("[Lobby] opening " .. tile.info.id .. " (built in)")
        UIModule.Instance:OpenWindow("SlotMachine", tile.info.id)
        UIModule.Instance:CloseWindow("Lobby")
        return
    end
    if installed(tile.entry) then
        GameTiles.Open(tile)
        return
    end
    if GameTiles.downloading.name then
        if GameTiles.downloading.name ~= tile.entry.name then
            GameTiles.lobby:Say("Another game is downloading; one moment.")
        end
        return
    end
    Log.Info(string.format("[GameTiles] downloading %s %s", tile.entry.name, tile.entry.version))
    GameTiles.downloading = { name = tile.entry.name, tile = tile, progress = 0 }
    GameTiles.Refresh()
    games:AddDownload(tile.entry.name, tile.entry.version, true)
end

function GameTiles.Open(tile)
    local module = "Games." .. tile.entry.name .. ".Main"
    local ok, game = pcall(require, module)
    if not ok or type(game) ~= "table" or type(game.Open) ~= "function" then
        Log.Error("[GameTiles] " .. module .. " has no Open(info): " .. tostring(game))
        GameTiles.lobby:Say(tile.name .. " could not be opened.")
        return
    end
    Log.Info("[Lobby] opening " .. tile.entry.name)
    local opened, err = pcall(game.Open, tile.info)
    if not opened then
        Log.Error("[GameTiles] " .. tile.entry.name .. " failed to open: " .. tostring(err))
        GameTiles.lobby:Say(tile.name .. " could not be opened.")
        return
    end
    UIModule.Instance:CloseWindow("Lobby")
end

function GameTiles.OnProgress(name, progress)
    if GameTiles.downloading.name == name then
        GameTiles.downloading.progress = progress
        Log.Info(string.format("[GameTiles] %s %d%%", name, math.floor(progress * 100 + 0.5)))
        GameTiles.Refresh()
    end
end

function GameTiles.OnInstalled(name)
    local d = GameTiles.downloading
    if d.name ~= name then
        return
    end
    GameTiles.downloading = {}
    Log.Info("[GameTiles] installed " .. name)
    -- An update while the run has the old skin loaded: the machine shows the new one next time.
    require("UI.SlotMachine.SlotSkins").Forget(name)
    GameTiles.Refresh()
    -- The tap asked for the game: it opens once it is there, unless the player left the lobby meanwhile.
    if GameTiles.lobby and UIModule.Instance:IsOpen("Lobby") then
        GameTiles.Open(d.tile)
    end
end

function GameTiles.OnFailed(name)
    local d = GameTiles.downloading
    if d.name ~= name then
        return
    end
    GameTiles.downloading = {}
    Log.Warning("[GameTiles] the download of " .. name .. " failed")
    GameTiles.Refresh()
    if GameTiles.lobby then
        GameTiles.lobby:Say(d.tile.name .. " could not be downloaded. Tap to try again.")
    end
end

-- Called every frame by the lobby: finishes the configuration's read.
function GameTiles.Tick()
    local read = GameTiles.pendingRead
    if read and read.request.isDone then
        GameTiles.pendingRead = nil
        local text = nil
        if not read.request.isNetworkError and not read.request.isHttpError and read.request.downloadHandler then
            text = read.request.downloadHandler.text
        end
        read.request:Dispose()
        read.done(text)
    end
end

return GameTiles
