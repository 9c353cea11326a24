/// <summary>Where a game-server session stands, as the scripts read it.</summary>
public enum NetStatus
{
    IsConnected = 0,
    IsConnecting = 1,
    IsLogined = 2,
    IsConnectLost = 3,
}
