using System.Diagnostics;
using System.Globalization;
using Felt;

namespace Casino.Game.Bench;

/// <summary>
/// Runs a window's frames as the player's loop does (one frame, then a sleep to the frame cap) and
/// records each frame's interval (start to start: what the screen gets) and its work (the frame
/// alone, without the sleep: how far under the cap it stays).
/// </summary>
internal sealed class FrameTimes
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _intervals = [];
    private readonly List<double> _work = [];
    private double _lastStart = double.NaN;

    public bool Recording { get; set; }

    public void Frame(Player player)
    {
        var started = _clock.Elapsed.TotalSeconds;
        player.RunFrame();
        var ended = _clock.Elapsed.TotalSeconds;
        if (Recording)
        {
            if (!double.IsNaN(_lastStart))
            {
                _intervals.Add(started - _lastStart);
            }

            _work.Add(ended - started);
        }

        _lastStart = Recording ? started : double.NaN;
        var wait = FramePacing.WaitAfter(started, ended, Application.targetFrameRate);
        if (FramePacing.ShouldSleep(wait))
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public int Count => _work.Count;

    /// <summary>One line: frames a second over the recording, and the intervals' and the work's median, 95th and 99th percentile and worst in milliseconds.</summary>
    public string Report()
    {
        var fps = _intervals.Count / _intervals.Sum();
        return string.Create(CultureInfo.InvariantCulture,
            $"{fps,5:0.0} fps; frame interval ms p50 {P(_intervals, 0.5),5:0.0} p95 {P(_intervals, 0.95),5:0.0} p99 {P(_intervals, 0.99),5:0.0} max {_intervals.Max() * 1000,5:0.0}; frame work ms p50 {P(_work, 0.5),5:0.0} p95 {P(_work, 0.95),5:0.0} p99 {P(_work, 0.99),5:0.0} max {_work.Max() * 1000,5:0.0}");
    }

    public void Clear()
    {
        _intervals.Clear();
        _work.Clear();
        _lastStart = double.NaN;
    }

    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
    }
}
