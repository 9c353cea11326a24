-- The window's script by the host's naming rule; the game lives in Games/baccarat.
return require("Games.baccarat.Window")
