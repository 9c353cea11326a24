-- The roulette package's entry: the lobby calls Open(info) with the server's casino.TableInfo
-- once the package is installed. The window joins that table and shows it.
local Main = {}

function Main.Open(info)
    local window = require("Games.roulette.Window")
    window.pendingInfo = info
    CS.Hexcore.UI.UIModule.Instance:OpenWindow(window.windowName, info and info.table_id)
end

return Main
