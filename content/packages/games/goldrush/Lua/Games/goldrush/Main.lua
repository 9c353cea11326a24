-- Gold Rush, five reels of three and twenty-five lines whose gold pans start free spins at three
-- times the win: the shared slot window in this package's skin (symbols, frame, backgrounds, music and
-- effects).

local SlotSkins = require("UI.SlotMachine.SlotSkins")

local Main = {}

-- How this machine plays its show: heavier, slower stops, green for its free spins.
local OPTIONS = { reelStop = 0.24, freeSpinsColor = "7BE0A0" }

function Main.Open(info)
    local skin = SlotSkins.Load("goldrush", OPTIONS)
    if not skin then
        error("the skin of Gold Rush is missing")
    end
    SlotSkins.Open(info, skin)
end

return Main
