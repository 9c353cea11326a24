-- The table commands and pushes of the casino server (docs/casino-tables.md) for the table windows.
-- It loads the table protocol's schema beside the casino one, and takes the three table pushes
-- ("tableState", "tableSeat", "tableChatLine") out of the host's event road before the session,
-- which knows only its own, sees them; every other event goes on to the session untouched.

local Log = CS.Hexcore.Log
local pb = require("pb")
local Session = require("Net.Session")
assert(pb.load(require("Tables.Schema").descriptor), "the table protocol's descriptor set did not load")

local TableNet = { listeners = {} }

local PUSHES = {
    tableState = "casino.TableState",
    tableSeat = "casino.TableSeatView",
    tableChatLine = "casino.TableChat",
}

TableNet.Code = {}
for name, number in pb.fields("casino.TableErrorCode") do
    TableNet.Code[name] = number
end

-- f(message) for "tableState", "tableSeat" and "tableChatLine"; one list per push.
function TableNet.On(push, f)
    local list = TableNet.listeners[push] or {}
    TableNet.listeners[push] = list
    list[#list + 1] = f
    return f
end

function TableNet.Off(push, f)
    local list = TableNet.listeners[push] or {}
    for i = #list, 1, -1 do
        if list[i] == f then
            table.remove(list, i)
        end
    end
end

local function emit(push, message)
    for _, f in ipairs({ table.unpack(TableNet.listeners[push] or {}) }) do
        local ok, err = pcall(f, message)
        if not ok then
            Log.Error("[TableNet] a listener of " .. push .. " failed: " .. tostring(err))
        end
    end
end

-- Wrapped once, however many windows require this module.
if not GameServiceClient.tablesWrapped then
    local sessionHandler = GameServiceClient.OnReceiveReponse
    GameServiceClient.tablesWrapped = true
    function GameServiceClient:OnReceiveReponse(event)
        local messageType = PUSHES[event.cmd]
        if messageType and (event.errorcode or 0) == 0 then
            emit(event.cmd, pb.decode(messageType, event.data or ""))
            return
        end
        return sessionHandler(self, event)
    end
end

-- Each answer carries the player's balance; the lobby's bar follows it through the session.
local function seatAnswer(done)
    return function(view, err)
        if view then
            Session.SetChips(view.balance)
        end
        done(view, err)
    end
end

function TableNet.GetTables(done)
    return Session.Request("getTables", nil, nil, "TableList", done)
end

function TableNet.Join(tableId, done)
    return Session.Request("joinTable", "TableRequest", { table_id = tableId }, "JoinTableReply", done)
end

function TableNet.Leave(tableId, done)
    return Session.Request("leaveTable", "TableRequest", { table_id = tableId }, nil, done)
end

function TableNet.Sit(tableId, seat, done)
    return Session.Request("sitDown", "SitDownRequest", { table_id = tableId, seat = seat }, "TableSeatView", seatAnswer(done))
end

function TableNet.Stand(tableId, done)
    return Session.Request("standUp", "TableRequest", { table_id = tableId }, "TableSeatView", seatAnswer(done))
end

-- bet: the TableBetRequest's fields without the table (amount; roulette and numbers; baccarat).
function TableNet.Bet(tableId, bet, done)
    bet.table_id = tableId
    return Session.Request("tableBet", "TableBetRequest", bet, "TableSeatView", seatAnswer(done))
end

function TableNet.Act(tableId, move, done)
    return Session.Request("tableAction", "TableActionRequest", { table_id = tableId, move = move }, "TableSeatView", seatAnswer(done))
end

function TableNet.Chat(tableId, text, done)
    return Session.Request("tableChat", "TableChatRequest", { table_id = tableId, text = text }, "TableChat", done)
end

-- The words a refusal is shown with: the table's own codes by name, the rest as the server said them.
function TableNet.Explain(err)
    if not err then
        return ""
    end
    if err.code == TableNet.Code.TABLE_NOT_NOW then
        return "Not now: " .. (err.message or "")
    end
    if err.code == Session.ErrorCode.INSUFFICIENT_CHIPS then
        return "Not enough chips."
    end
    if err.code == Session.ErrorCode.RATE_LIMITED then
        return "Slow down a little."
    end
    return err.message or "The table refused."
end

return TableNet
