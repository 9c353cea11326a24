namespace Casino.Server.Rules.Tables.Baccarat;

public enum BaccaratWinner
{
    Player,
    Banker,
    Tie,
}
