-- The window's script by the host's naming rule; the game lives in Games/blackjack.
return require("Games.blackjack.Window")
