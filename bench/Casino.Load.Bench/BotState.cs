namespace Casino.Load.Bench;

internal enum BotState
{
    Connecting,
    Connected,
    LoggingIn,
    LoggedIn,
    Joining,
    Playing,
    Failed,
}
