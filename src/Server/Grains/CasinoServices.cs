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

    /// <summary>The keys, catalogue and limits of store purchases and rewarded videos.</summary>
    public Casino.Server.Store.StoreTrust Store { get; init; } = Casino.Server.Store.StoreTrust.None;

    public ISlotCatalog Machines { get; } = machines;

    public IServerClock Clock { get; } = clock;

    public IBonusRandom Random { get; } = random;

    public DailyWheel Wheel { get; } = wheel;
}
