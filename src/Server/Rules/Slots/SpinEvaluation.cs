namespace Casino.Server.Rules.Slots;

/// <summary>Turns stops into a <see cref="SpinResult"/>; kept apart from the machine's description.</summary>
internal static class SpinEvaluation
{
    public static SpinResult Run(SlotMachine machine, IReadOnlyList<int> stops, long bet, FreeSpinState state)
    {
        ArgumentNullException.ThrowIfNull(stops);
        ArgumentNullException.ThrowIfNull(state);
        var free = state.IsActive;
        if (free && bet != state.Bet)
        {
            throw new ArgumentException($"A free spin plays at the bet that won the feature ({state.Bet}), not {bet}.", nameof(bet));
        }

        if (free)
        {
            // The level was checked when the feature was won; levels changed since must not strand its spins.
            if (bet <= 0 || bet % machine.LinesTable.Length != 0 || state.Multiplier < 1)
            {
                throw new ArgumentException($"The free-spin state (bet {state.Bet}, multiplier {state.Multiplier}) cannot belong to {machine.Id}.", nameof(state));
            }
        }
        else if (!machine.IsBetLevel(bet))
        {
            throw new ArgumentException($"{bet} is not a bet level of {machine.Id}.", nameof(bet));
        }

        var strips = free ? machine.FreeStrips : machine.BaseStrips;
        if (stops.Count != strips.Length)
        {
            throw new ArgumentException($"{machine.Id} has {strips.Length} reels; {stops.Count} stops were given.", nameof(stops));
        }

        var reels = strips.Length;
        var rows = machine.Rows;
        var cells = new int[reels * rows];
        var grid = new IReadOnlyList<string>[reels];
        for (var r = 0; r < reels; r++)
        {
            var strip = strips[r];
            var stop = stops[r];
            if (stop < 0 || stop >= strip.Length)
            {
                throw new ArgumentException($"Stop {stop} is off reel {r}, whose strip has {strip.Length} symbols.", nameof(stops));
            }

            var column = new string[rows];
            for (var row = 0; row < rows; row++)
            {
                var symbol = strip[(stop + row) % strip.Length];
                cells[r * rows + row] = symbol;
                column[row] = machine.SymbolTable[symbol].Id;
            }

            grid[r] = column;
        }

        var multiplier = free ? state.Multiplier : 1;
        var lineBet = bet / machine.LinesTable.Length;
        var lineWins = new List<LineWin>();
        Span<int> line = stackalloc int[reels];
        for (var l = 0; l < machine.LinesTable.Length; l++)
        {
            var rowsOfLine = machine.LinesTable[l];
            for (var r = 0; r < reels; r++)
            {
                line[r] = cells[r * rows + rowsOfLine[r]];
            }

            var pay = LineEvaluator.Evaluate(line, machine.Lines, out var symbol, out var count);
            if (pay > 0)
            {
                var positions = new SlotCell[count];
                for (var r = 0; r < count; r++)
                {
                    positions[r] = new SlotCell(r, rowsOfLine[r]);
                }

                lineWins.Add(new LineWin(l, machine.SymbolTable[symbol].Id, count, positions, pay * lineBet * multiplier));
            }
        }

        var scatter = Scatter(machine, cells, rows, bet, multiplier, free);
        var awarded = scatter?.FreeSpinsAwarded ?? 0;
        var total = lineWins.Sum(w => w.Amount) + (scatter?.Amount ?? 0);
        return new SpinResult
        {
            MachineId = machine.Id,
            Bet = bet,
            IsFreeSpin = free,
            Stops = stops.ToArray(),
            Grid = grid,
            LineWins = lineWins,
            ScatterWin = scatter,
            Multiplier = multiplier,
            FreeSpinsAwarded = awarded,
            FreeSpins = Next(machine, state, bet, awarded, total),
            TotalWin = total,
            BigWin = BigWin.TierOf(total, bet),
        };
    }

    private static ScatterWin? Scatter(SlotMachine machine, int[] cells, int rows, long bet, int multiplier, bool free)
    {
        if (machine.Scatter < 0)
        {
            return null;
        }

        var positions = new List<SlotCell>();
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == machine.Scatter)
            {
                positions.Add(new SlotCell(i / rows, i % rows));
            }
        }

        var count = positions.Count;
        var pay = machine.ScatterPays[count];
        var award = free && !machine.Retriggers ? 0 : machine.ScatterAwards[count];
        if (pay == 0 && award == 0)
        {
            return null;
        }

        return new ScatterWin(machine.SymbolTable[machine.Scatter].Id, count, positions, pay * bet * multiplier, award);
    }

    private static FreeSpinState Next(SlotMachine machine, FreeSpinState state, long bet, int awarded, long win)
    {
        if (state.IsActive)
        {
            return state with
            {
                Remaining = state.Remaining - 1 + awarded,
                TotalAwarded = state.TotalAwarded + awarded,
                FeatureWin = state.FeatureWin + win,
            };
        }

        return awarded > 0
            ? new FreeSpinState(bet, awarded, machine.FreeSpinMultiplier, awarded, 0)
            : FreeSpinState.None;
    }
}
