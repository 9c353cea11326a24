using System.Text.Json;
using Casino.Server.Protocol;
using Casino.Server.Rules.Tables;

namespace Casino.Server.Grains.Tables;

/// <summary>The tables of the server's configuration ("tables/tables.json" beside the server), their timers and chat limits.</summary>
public sealed class TableCatalog
{
    public const string FileName = "tables/tables.json";

    private readonly Dictionary<string, TableSettings> _tables;

    public TableCatalog(IReadOnlyList<TableSettings> tables, TableTiming timing, TableChatLimits chat)
    {
        ArgumentNullException.ThrowIfNull(tables);
        _tables = tables.ToDictionary(t => t.Id, StringComparer.Ordinal);
        Tables = tables;
        Timing = timing;
        Chat = chat;
    }

    public IReadOnlyList<TableSettings> Tables { get; }

    public TableTiming Timing { get; }

    public TableChatLimits Chat { get; }

    public TableSettings? Find(string id) => _tables.GetValueOrDefault(id);

    /// <summary>The configuration travelling with the server; none there means a server without tables.</summary>
    public static TableCatalog LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        return File.Exists(path) ? Parse(File.ReadAllText(path)) : new TableCatalog([], new TableTiming(), new TableChatLimits());
    }

    public static TableCatalog Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var timing = new TableTiming();
        if (root.TryGetProperty("timing", out var t))
        {
            timing = new TableTiming
            {
                Betting = Ms(t, "bettingMs", timing.Betting),
                Insurance = Ms(t, "insuranceMs", timing.Insurance),
                Turn = Ms(t, "turnMs", timing.Turn),
                Settled = Ms(t, "settledMs", timing.Settled),
                Grace = Ms(t, "graceMs", timing.Grace),
            };
        }

        var chat = new TableChatLimits();
        if (root.TryGetProperty("chat", out var c))
        {
            chat = new TableChatLimits(
                c.TryGetProperty("maxLength", out var l) ? l.GetInt32() : chat.MaxLength,
                c.TryGetProperty("perSecond", out var p) ? p.GetDouble() : chat.PerSecond,
                c.TryGetProperty("burst", out var b) ? b.GetInt32() : chat.Burst);
        }

        var tables = new List<TableSettings>();
        foreach (var e in root.GetProperty("tables").EnumerateArray())
        {
            var id = e.GetProperty("id").GetString() ?? throw new FormatException("A table needs an id.");
            var game = e.GetProperty("game").GetString() switch
            {
                "blackjack" => TableGame.Blackjack,
                "roulette" => TableGame.Roulette,
                "baccarat" => TableGame.Baccarat,
                var other => throw new FormatException($"Table \"{id}\": there is no game \"{other}\"."),
            };
            var limits = new TableLimits(e.GetProperty("min").GetInt64(), e.GetProperty("max").GetInt64(), e.GetProperty("roundMax").GetInt64(), e.GetProperty("unit").GetInt64());
            limits.Validate();
            tables.Add(new TableSettings(id, game, e.TryGetProperty("name", out var n) ? n.GetString() ?? id : id, limits)
            {
                DealerHitsSoft17 = e.TryGetProperty("dealerHitsSoft17", out var h) && h.GetBoolean(),
            });
        }

        if (tables.Select(x => x.Id).Distinct(StringComparer.Ordinal).Count() != tables.Count)
        {
            throw new FormatException("Two tables share an id.");
        }

        return new TableCatalog(tables, timing, chat);
    }

    private static TimeSpan Ms(JsonElement e, string name, TimeSpan fallback) =>
        e.TryGetProperty(name, out var v) ? TimeSpan.FromMilliseconds(v.GetInt64()) : fallback;
}
