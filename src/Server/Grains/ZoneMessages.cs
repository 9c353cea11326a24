using Casino.Server.Protocol;
using Casino.Server.Rules.Levels;
using Casino.Server.Slots;
using Casino.Server.Storage;

namespace Casino.Server.Grains;

/// <summary>The protocol's messages built from the server's records.</summary>
public static class ZoneMessages
{
    public static string RoomName(string machineId) => "slots:" + machineId;

    public static PlayerProfile Profile(AccountRecord a)
    {
        var level = (int)a.Level;
        return new PlayerProfile
        {
            AccountId = a.Id,
            Name = a.Name,
            Chips = a.Chips,
            Level = level,
            Xp = a.Xp,
            XpLevelStart = LevelTable.Start(level),
            XpNextLevel = LevelTable.Start(Math.Min(level + 1, LevelTable.MaxLevel + 1)),
            SocialId = a.SocialId ?? 0,
            Icon = (int)a.Icon,
        };
    }

    public static PlayerProgress Progress(long xp, int level, bool leveledUp, long reward) => new()
    {
        Level = level,
        Xp = xp,
        XpLevelStart = LevelTable.Start(level),
        XpNextLevel = LevelTable.Start(Math.Min(level + 1, LevelTable.MaxLevel + 1)),
        LeveledUp = leveledUp,
        LevelReward = reward,
    };

    public static MachineInfo Machine(SlotMachineInfo info, int playerLevel)
    {
        var m = new MachineInfo
        {
            Id = info.Id,
            Name = info.Name,
            Reels = info.Reels,
            Rows = info.Rows,
            Lines = info.Lines,
            MinLevel = info.MinLevel,
            Unlocked = playerLevel >= info.MinLevel,
        };
        m.BetLevels.AddRange(info.BetLevels);
        m.Symbols.AddRange(info.Symbols);
        return m;
    }

    public static SlotState State(SlotFeature f) => new()
    {
        FreeSpinsLeft = f.Remaining,
        FreeSpinMultiplier = f.IsActive ? f.Multiplier : 0,
        FreeSpinBet = f.IsActive ? f.Bet : 0,
        FreeSpinTotalWin = f.FeatureWin,
    };
}
