-- Lucky Sevens, five reels of three and twenty lines with a wild and a scatter: the shared slot
-- window in this package's skin (symbols, frame, backgrounds, music and effects).

local SlotSkins = require("UI.SlotMachine.SlotSkins")

local Main = {}

-- How this machine plays its show: quick stops, a cool blue for its free spins.
local OPTIONS = { reelStop = 0.18, freeSpinsColor = "7FE0FF" }

function Main.Open(info)
    local skin = SlotSkins.Load("luckysevens", OPTIONS)
    if not skin then
        error("the skin of Lucky Sevens is missing")
    end
    SlotSkins.Open(info, skin)
end

return Main
