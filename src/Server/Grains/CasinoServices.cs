using Casino.Server.Rules.Bonuses;
using Casino.Server.Slots;
using Casino.Server.Storage;
using Casino.Server.Time;

namespace Casino.Server.Grains;

/// <summary>What the grains work with: the stores over one database, the machines, the clock and the wheel.</summary>
public sealed class CasinoServices(CasinoDatabase database, ISlotCatalog machines, IServerClock clock, IBonusRandom random, DailyWheel wheel)
{
    public CasinoDatabase Database { get; } = database;

    public AccountStore Accounts { get; } = new(database);

    public Ledger Ledger { get; } = new(database);

    public BonusStore Bonuses { get; } = new(database);

    public GiftStore Gifts { get; } = new(database);

    public SlotStateStore SlotStates { get; } = new(database);

    public PurchaseStore Purchases { get; } = new(database);

    public AdRewardStore AdRewards { get; } = new(database);

    private Casino.Server.Store.StoreTrust _store = Casino.Server.Store.StoreTrust.None;

    /// <summary>The keys, catalogue and limits of store purchases and rewarded videos; replaced whole when the keys arrive late.</summary>
    public Casino.Server.Store.StoreTrust Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value);
    }

    public ISlotCatalog Machines { get; } = machines;

    public IServerClock Clock { get; } = clock;

    public IBonusRandom Random { get; } = random;

    public DailyWheel Wheel { get; } = wheel;
}
