using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Casino.Server.Rules.Slots;

/// <summary>
/// Reads a machine from its JSON data (format in README.md beside this file). Strict: an unknown field,
/// symbol or count is an error naming the file and the field, since a typo in a paytable silently changes
/// what players are paid.
/// </summary>
public static partial class SlotMachineLoader
{
    private const int MaxReels = 10;
    private const int MaxRows = 10;

    private static readonly string[] TopFields = ["id", "name", "rows", "designedRtp", "betLevels", "symbols", "reels", "paylines", "pays", "scatter", "freeSpins"];

    /// <summary>Parses one machine; <paramref name="file"/> names the source in errors.</summary>
    /// <exception cref="SlotDataException">The data is malformed or inconsistent.</exception>
    public static SlotMachine Parse(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SlotDataException(file, ex.Path is { Length: > 0 } p ? p : "$", $"not valid JSON ({ex.Message})", ex);
        }

        using (document)
        {
            return new Reader(file).Machine(document.RootElement);
        }
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex IdPattern();

    private sealed class Reader(string file)
    {
        private readonly Dictionary<string, int> _symbols = new(StringComparer.Ordinal);
        private SlotSymbol[] _table = [];

        public SlotMachine Machine(JsonElement root)
        {
            Require(root.ValueKind == JsonValueKind.Object, "$", "the file must hold one JSON object");
            Known(root, "$", TopFields);
            var id = String(root, "id");
            Require(IdPattern().IsMatch(id), "id", $"\"{id}\" must be lower-case letters, digits and '_'");
            var name = String(root, "name");
            var rows = Int(Get(root, "rows"), "rows", 1, MaxRows);
            var rtp = Get(root, "designedRtp");
            Require(rtp.ValueKind == JsonValueKind.Number && rtp.GetDouble() is > 0 and < 100, "designedRtp", "must be a percentage above 0 and below 100");
            _table = Symbols(Get(root, "symbols"));
            var baseStrips = Strips(Get(root, "reels"), "reels", rows, null);
            var reels = baseStrips.Length;
            var paylines = Paylines(Get(root, "paylines"), reels, rows);
            var linePays = LinePays(Get(root, "pays"), reels);
            var cells = reels * rows;
            var scatterPays = new long[cells + 1];
            var awards = new int[cells + 1];
            var scatter = Array.FindIndex(_table, s => s.Kind == SymbolKind.Scatter);
            if (root.TryGetProperty("scatter", out var scatterData))
            {
                Require(scatter >= 0, "scatter", "there is no symbol of kind \"scatter\"");
                Require(scatterData.ValueKind == JsonValueKind.Object, "scatter", "must be an object");
                Known(scatterData, "scatter", ["pays", "freeSpins"]);
                if (scatterData.TryGetProperty("pays", out var pays))
                {
                    Counts(pays, "scatter.pays", cells, (n, v) => scatterPays[n] = v);
                }

                if (scatterData.TryGetProperty("freeSpins", out var spins))
                {
                    Counts(spins, "scatter.freeSpins", cells, (n, v) => awards[n] = checked((int)v));
                }
            }

            // Strips may show more scatters than the table lists (two in one window); more never pays less.
            FillUp(scatterPays);
            FillUp(awards);
            var triggers = awards.Any(a => a > 0);
            var multiplier = 1;
            var retriggers = false;
            var freeStrips = baseStrips;
            if (root.TryGetProperty("freeSpins", out var free))
            {
                Require(triggers, "freeSpins", "no scatter count awards free spins (scatter.freeSpins), so the feature could never start");
                Require(free.ValueKind == JsonValueKind.Object, "freeSpins", "must be an object");
                Known(free, "freeSpins", ["multiplier", "retrigger", "reels"]);
                multiplier = free.TryGetProperty("multiplier", out var m) ? Int(m, "freeSpins.multiplier", 1, 1000) : 1;
                if (free.TryGetProperty("retrigger", out var re))
                {
                    Require(re.ValueKind is JsonValueKind.True or JsonValueKind.False, "freeSpins.retrigger", "must be true or false");
                    retriggers = re.GetBoolean();
                }

                if (free.TryGetProperty("reels", out var fr))
                {
                    freeStrips = Strips(fr, "freeSpins.reels", rows, reels);
                }
            }
            else
            {
                Require(!triggers, "freeSpins", "scatter.freeSpins awards free spins but the machine has no \"freeSpins\" section");
            }

            var bets = BetLevels(Get(root, "betLevels"), paylines.Length);
            var machine = new SlotMachine(id, name, rows, _table, baseStrips, freeStrips, paylines, linePays, scatterPays, awards, multiplier, retriggers, bets, rtp.GetDouble());
            if (retriggers)
            {
                var again = RtpCalculator.RetriggerRate(machine);
                Require(again < 1, "freeSpins.retrigger", $"a free spin wins {again:0.###} more on average, so the feature would never end; lower scatter.freeSpins or the free-spin strips' scatters");
            }

            return machine;
        }

        private static void FillUp<T>(T[] byCount)
            where T : struct, IComparable<T>
        {
            var last = Array.FindLastIndex(byCount, v => v.CompareTo(default) != 0);
            for (var n = last + 1; last > 0 && n < byCount.Length; n++)
            {
                byCount[n] = byCount[last];
            }
        }

        private SlotSymbol[] Symbols(JsonElement list)
        {
            Require(list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0, "symbols", "must be a non-empty array");
            var table = new List<SlotSymbol>();
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = $"symbols[{i}]";
                Require(item.ValueKind == JsonValueKind.Object, at, "must be an object");
                Known(item, at, ["id", "name", "kind"]);
                var id = String(item, "id", at + ".id");
                Require(IdPattern().IsMatch(id), at + ".id", $"\"{id}\" must be lower-case letters, digits and '_'");
                Require(_symbols.TryAdd(id, i), at + ".id", $"\"{id}\" is defined twice");
                var name = item.TryGetProperty("name", out _) ? String(item, "name", at + ".name") : id;
                var kind = SymbolKind.Regular;
                if (item.TryGetProperty("kind", out _))
                {
                    var text = String(item, "kind", at + ".kind");
                    Require(Enum.TryParse(text, ignoreCase: true, out kind) && text.All(char.IsLetter), at + ".kind", $"\"{text}\" is not one of regular, wild, scatter");
                }

                table.Add(new SlotSymbol(id, name, kind));
                i++;
            }

            Require(table.Count(s => s.Kind == SymbolKind.Wild) <= 1, "symbols", "more than one symbol is of kind \"wild\"");
            Require(table.Count(s => s.Kind == SymbolKind.Scatter) <= 1, "symbols", "more than one symbol is of kind \"scatter\"");
            Require(table.Any(s => s.Kind == SymbolKind.Regular), "symbols", "no symbol is of kind \"regular\"");
            return [.. table];
        }

        private int[][] Strips(JsonElement list, string at, int rows, int? reels)
        {
            Require(list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0, at, "must be a non-empty array of reel strips");
            Require(list.GetArrayLength() <= MaxReels, at, $"at most {MaxReels} reels");
            Require(reels is null || list.GetArrayLength() == reels, at, $"must have {reels} strips, one per reel, like \"reels\"");
            var strips = new int[list.GetArrayLength()][];
            var r = 0;
            foreach (var strip in list.EnumerateArray())
            {
                var stripAt = $"{at}[{r}]";
                Require(strip.ValueKind == JsonValueKind.Array && strip.GetArrayLength() > 0, stripAt, "must be a non-empty array of symbol ids");
                Require(strip.GetArrayLength() >= rows, stripAt, $"has {strip.GetArrayLength()} symbols, fewer than the {rows} rows it must fill");
                strips[r] = new int[strip.GetArrayLength()];
                var k = 0;
                foreach (var cell in strip.EnumerateArray())
                {
                    strips[r][k] = Symbol(cell, $"{stripAt}[{k}]");
                    k++;
                }

                r++;
            }

            return strips;
        }

        private int[][] Paylines(JsonElement list, int reels, int rows)
        {
            Require(list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0, "paylines", "must be a non-empty array");
            var lines = new int[list.GetArrayLength()][];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var l = 0;
            foreach (var line in list.EnumerateArray())
            {
                var at = $"paylines[{l}]";
                Require(line.ValueKind == JsonValueKind.Array && line.GetArrayLength() == reels, at, $"must list one row per reel ({reels})");
                lines[l] = new int[reels];
                var r = 0;
                foreach (var row in line.EnumerateArray())
                {
                    lines[l][r] = Int(row, $"{at}[{r}]", 0, rows - 1);
                    r++;
                }

                Require(seen.Add(string.Join(',', lines[l])), at, "repeats an earlier payline");
                l++;
            }

            return lines;
        }

        private long[][] LinePays(JsonElement pays, int reels)
        {
            Require(pays.ValueKind == JsonValueKind.Object, "pays", "must be an object of symbol ids");
            var table = _table.Select(_ => new long[reels + 1]).ToArray();
            foreach (var entry in pays.EnumerateObject())
            {
                var at = $"pays.{entry.Name}";
                Require(_symbols.TryGetValue(entry.Name, out var s), at, $"unknown symbol \"{entry.Name}\"");
                Require(_table[s].Kind != SymbolKind.Scatter, at, "the scatter pays anywhere: give its pays under scatter.pays");
                Counts(entry.Value, at, reels, (n, v) => table[s][n] = v);
            }

            Require(table.Any(p => p.Any(v => v > 0)), "pays", "no symbol pays on a line");
            return table;
        }

        private long[] BetLevels(JsonElement list, int lines)
        {
            Require(list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0, "betLevels", "must be a non-empty array of total bets");
            var bets = new long[list.GetArrayLength()];
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = $"betLevels[{i}]";
                bets[i] = Long(item, at, 1, long.MaxValue / 1_000_000);
                Require(bets[i] % lines == 0, at, $"{bets[i]} is not a whole number of chips on each of the {lines} paylines");
                Require(i == 0 || bets[i] > bets[i - 1], at, "bet levels must ascend");
                i++;
            }

            return bets;
        }

        private void Counts(JsonElement counts, string at, int maxCount, Action<int, long> set)
        {
            Require(counts.ValueKind == JsonValueKind.Object, at, "must be an object from a count to a value, like {\"3\": 5}");
            foreach (var entry in counts.EnumerateObject())
            {
                var entryAt = $"{at}.{entry.Name}";
                Require(int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= maxCount, entryAt, $"\"{entry.Name}\" is not a count from 1 to {maxCount}");
                set(n, Long(entry.Value, entryAt, 0, 1_000_000));
            }
        }

        private int Symbol(JsonElement cell, string at)
        {
            Require(cell.ValueKind == JsonValueKind.String, at, "must be a symbol id");
            var id = cell.GetString()!;
            Require(_symbols.TryGetValue(id, out var s), at, $"unknown symbol \"{id}\"");
            return s;
        }

        private JsonElement Get(JsonElement obj, string name)
        {
            Require(obj.TryGetProperty(name, out var value), name, "is missing");
            return value;
        }

        private string String(JsonElement obj, string name, string? at = null)
        {
            at ??= name;
            Require(obj.TryGetProperty(name, out var value), at, "is missing");
            Require(value.ValueKind == JsonValueKind.String && value.GetString()!.Trim().Length > 0, at, "must be a non-empty string");
            return value.GetString()!;
        }

        private int Int(JsonElement value, string at, int min, int max) => (int)Long(value, at, min, max);

        private long Long(JsonElement value, string at, long min, long max)
        {
            Require(value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n), at, "must be a whole number");
            n = value.GetInt64();
            Require(n >= min && n <= max, at, $"{n} is outside {min}..{max}");
            return n;
        }

        private void Known(JsonElement obj, string at, string[] names)
        {
            foreach (var property in obj.EnumerateObject())
            {
                Require(names.Contains(property.Name), at == "$" ? property.Name : $"{at}.{property.Name}", $"unknown field; expected one of {string.Join(", ", names)}");
            }
        }

        private void Require(bool condition, string field, string problem)
        {
            if (!condition)
            {
                throw new SlotDataException(file, field, problem);
            }
        }
    }
}
