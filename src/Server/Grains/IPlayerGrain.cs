namespace Casino.Server.Grains;

/// <summary>
/// One account's single writer: its session, balance, experience and slot features. Every command
/// that moves the account's chips runs here, one at a time, wherever in the cluster the grain lives.
/// </summary>
public interface IPlayerGrain : Orleans.IGrainWithIntegerKey
{
    /// <summary>Makes <paramref name="session"/> the account's one session, ending the one before; answers a PlayerProfile.</summary>
    Task<CommandAnswer> StartSession(Guid session, ISessionObserver observer);

    Task EndSession(Guid session);

    Task<CommandAnswer> GetProfile();

    /// <summary>Reads the account again after another writer (a table) moved its chips.</summary>
    Task Refresh();

    /// <summary>Answers a JoinSlotsReply for the machine, or why the player may not play it.</summary>
    Task<CommandAnswer> JoinMachine(string machineId);

    /// <summary>One spin, once per key: a key seen before answers the stored SpinReply and moves nothing.</summary>
    Task<CommandAnswer> Spin(string machineId, long bet, string idempotencyKey, string requestHash);

    /// <summary>
    /// Credits a verified store purchase once per transaction id: the same request again answers the
    /// stored PurchaseReply, another request with that id (or one credited elsewhere) is refused.
    /// </summary>
    Task<CommandAnswer> Purchase(string transactionId, string productId, string gku, long chips, string requestHash);

    /// <summary>Credits a verified reward receipt once per nonce, up to <paramref name="perDay"/> a server day; answers an AdRewardReply.</summary>
    Task<CommandAnswer> ClaimAdReward(string nonce, string placement, long chips, int perDay);

    Task<CommandAnswer> GetBonusState();

    Task<CommandAnswer> DailySpin();

    Task<CommandAnswer> HourlyBonus();

    /// <summary>Credits a friend's daily gift to this account, once per sender and day; answers a SendGiftReply.</summary>
    Task<CommandAnswer> ReceiveGift(long fromAccount, string fromName);
}
