namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>The dealer's fixed drawing rule, shared by the round and the exact odds so both play the same game.</summary>
public static class BlackjackDealer
{
    public static bool Hits(HandValue value, bool hitsSoft17) => value.Total < 17 || (hitsSoft17 && value.Total == 17 && value.IsSoft);
}
