using System.Diagnostics;
using System.Globalization;
using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables.Baccarat;
using Casino.Server.Rules.Tables.Blackjack;
using Casino.Server.Rules.Tables.Roulette;

// Table rules: exact edges (roulette by enumeration, baccarat over a shoe's composition, the blackjack dealer
// from an infinite deck), a seeded basic-strategy blackjack simulation with its standard error, and rounds per
// second with bytes allocated per round for each game.
//
//   dotnet run -c Release --project bench/Tables.Bench -- [--quick] [--hands N] [--cut CARDS]
//
// --cut moves the blackjack cut card (1 shuffles before every round, which removes the cut-card effect).

var quick = args.Contains("--quick");
var hands = Option("--hands") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : quick ? 1_000_000 : 10_000_000;
var cut = Option("--cut") is { } c ? int.Parse(c, CultureInfo.InvariantCulture) : new BlackjackRules().CutCard;
Console.WriteLine($"Table rules, {Environment.ProcessorCount} cores");

Console.WriteLine();
Console.WriteLine("Roulette, single zero, house edge by enumerating the 37 pockets:");
RouletteSpot[] spots =
[
    RouletteSpot.Straight(17), RouletteSpot.Split(8, 11), RouletteSpot.Street(13), RouletteSpot.Corner(17), RouletteSpot.SixLine(31),
    RouletteSpot.Dozen(2), RouletteSpot.Column(1), RouletteSpot.Outside(RouletteBetKind.Red), RouletteSpot.Outside(RouletteBetKind.Odd), RouletteSpot.Outside(RouletteBetKind.High),
];
var rouletteRules = new RouletteRules();
foreach (var spot in spots)
{
    long back = 0;
    for (var number = 0; number < RouletteWheel.Pockets; number++)
    {
        var round = new RouletteRound(rouletteRules);
        round.PlaceBet(0, spot, 10, 10);
        back += round.SpinAt(number).Sum(m => m.Amount);
    }

    Console.WriteLine($"  {spot.Key,-20} pays {spot.Payout,2}:1  edge {1 - (back / (37.0 * 10)):P4}");
}

var spins = quick ? 200_000 : 2_000_000;
var wheel = new SeededSlotRandom(1);
var (spinSeconds, spinBytes) = Timed(spins, () =>
{
    var round = new RouletteRound(rouletteRules);
    round.PlaceBet(0, RouletteSpot.Outside(RouletteBetKind.Red), 10, 1_000);
    round.PlaceBet(1, RouletteSpot.Straight(17), 10, 1_000);
    round.PlaceBet(2, RouletteSpot.Corner(1), 10, 1_000);
    round.Spin(wheel);
});
Console.WriteLine($"  {spins / spinSeconds,12:N0} rounds/s with three bets, {spinBytes,6:N0} bytes/round");

Console.WriteLine();
Console.WriteLine("Baccarat, exact over the shoe's composition:");
foreach (var decks in new[] { 1, 6, 8 })
{
    var watch = Stopwatch.StartNew();
    var odds = BaccaratOdds.Compute(decks);
    watch.Stop();
    Console.WriteLine($"  {decks} decks ({watch.Elapsed.TotalMilliseconds:0} ms): banker {odds.HouseEdge(BaccaratBetKind.Banker):P4}, player {odds.HouseEdge(BaccaratBetKind.Player):P4}, tie {odds.HouseEdge(BaccaratBetKind.Tie):P4}, pairs {odds.HouseEdge(BaccaratBetKind.PlayerPair):P4}");
}

var baccaratRules = new BaccaratRules();
var baccaratShoe = baccaratRules.NewShoe(new SeededSlotRandom(2));
var coups = quick ? 200_000 : 2_000_000;
var (coupSeconds, coupBytes) = Timed(coups, () =>
{
    var round = new BaccaratRound(baccaratRules, baccaratShoe);
    round.PlaceBet(0, BaccaratBetKind.Banker, 100, 1_000);
    round.PlaceBet(1, BaccaratBetKind.Player, 100, 1_000);
    round.Deal();
});
Console.WriteLine($"  {coups / coupSeconds,12:N0} coups/s with two bets, {coupBytes,6:N0} bytes/coup");

Console.WriteLine();
Console.WriteLine("Blackjack, dealer's final totals from an infinite deck (whole game, before the peek):");
foreach (var h17 in new[] { false, true })
{
    var t = BlackjackOdds.DealerFinals(h17);
    Console.WriteLine($"  {(h17 ? "H17" : "S17")}: 17 {t.Seventeen:P2}, 18 {t.Eighteen:P2}, 19 {t.Nineteen:P2}, 20 {t.Twenty:P2}, 21 {t.TwentyOne:P2}, blackjack {t.Blackjack:P2}, bust {t.Bust:P2}");
}

foreach (var h17 in new[] { false, true })
{
    var rules = new BlackjackRules { DealerHitsSoft17 = h17, CutCard = cut };
    var shoe = rules.NewShoe(new SeededSlotRandom(20261225));
    double sum = 0;
    double squares = 0;
    var (seconds, bytes) = Timed(hands, () =>
    {
        var net = BasicRound(rules, shoe) / 100.0;
        sum += net;
        squares += net * net;
    });
    var mean = sum / hands;
    var se = Math.Sqrt((squares / hands) - (mean * mean)) / Math.Sqrt(hands);
    Console.WriteLine($"  basic strategy, 6 decks {(h17 ? "H17" : "S17")} DAS, one split, cut at {cut}: house edge {-mean:P3} +- {se:P3} (1 se) over {hands:N0} rounds");
    Console.WriteLine($"  {hands / seconds,12:N0} rounds/s, {bytes,6:N0} bytes/round");
}

return 0;

static long BasicRound(BlackjackRules rules, Casino.Server.Rules.Tables.Cards.Shoe shoe)
{
    var round = new BlackjackRound(rules, shoe);
    round.PlaceBet(0, 100, long.MaxValue / 4);
    round.Deal();
    if (round.Phase == BlackjackPhase.Insurance)
    {
        round.DeclineInsurance(0);
    }

    while (round.Phase == BlackjackPhase.PlayerTurns)
    {
        var hand = round.Seats[0].Hands[round.CurrentHand!.Value];
        _ = BlackjackStrategy.Basic(hand.Cards, round.DealerUpCard!.Value, round.AllowedMoves(0)) switch
        {
            BlackjackMoves.Hit => round.Hit(0),
            BlackjackMoves.Stand => round.Stand(0),
            BlackjackMoves.Double => round.Double(0, long.MaxValue / 4),
            _ => round.Split(0, long.MaxValue / 4),
        };
    }

    return round.Movements.Sum(m => m.BalanceChange);
}

static (double Seconds, long BytesPerRound) Timed(int rounds, Action round)
{
    for (var i = 0; i < Math.Min(rounds / 10, 10_000); i++)
    {
        round();
    }

    var before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++)
    {
        round();
    }

    watch.Stop();
    return (watch.Elapsed.TotalSeconds, (GC.GetAllocatedBytesForCurrentThread() - before) / rounds);
}

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
