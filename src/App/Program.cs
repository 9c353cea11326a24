using Casino.App;

return PlayerCommand.Build(DesktopPlayer.Run).Parse(args).Invoke();
