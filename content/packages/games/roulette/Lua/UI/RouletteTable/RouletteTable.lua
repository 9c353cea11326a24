-- The window's script by the host's naming rule; the game lives in Games/roulette.
return require("Games.roulette.Window")
