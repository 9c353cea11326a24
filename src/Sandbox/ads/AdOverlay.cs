using System.Globalization;
using Felt;
using Felt.UI;

namespace Casino.Sandbox;

/// <summary>
/// A full-window advertisement. A rewarded one counts down to its reward; its close button reads
/// "Close (no reward)" until then and "Collect" after. An interstitial closes itself when its time is up.
/// </summary>
internal sealed class AdOverlay
{
    private readonly Sheet _sheet;
    private readonly SandboxScheduler _scheduler;
    private readonly Text _countdown;
    private readonly Text _close;
    private readonly bool _rewarded;
    private readonly float _seconds;
    private readonly double _started;
    private bool _closed;

    public AdOverlay(SheetArt art, SandboxScheduler scheduler, bool rewarded, float seconds, string rewardName)
    {
        _scheduler = scheduler;
        _rewarded = rewarded;
        _seconds = seconds;
        _started = Time.realtimeSinceStartupAsDouble;
        _sheet = new Sheet(rewarded ? "Rewarded video" : "Interstitial", art, new Vector2(640, 520), fullWindow: true);
        _sheet.Label("Tag", rewarded ? "Advertisement · rewarded video" : "Advertisement", 22, 30, 20, Palette.MutedText, FontStyle.Italic);
        _sheet.Label("Headline", "Lucky Sevens Slots", 70, 64, 48, Palette.Gold, FontStyle.Bold);
        _sheet.Label("Pitch", "Spin the reels tonight!", 140, 40, 24, Palette.LightText);
        _sheet.Picture("Rim", art.Disc, new Vector2(0, 10), new Vector2(160, 160), Palette.GoldShadow);
        _sheet.Picture("Art", art.Disc, new Vector2(0, 10), new Vector2(144, 144), Palette.Ruby);
        _sheet.Label("Sevens", "777", 205, 100, 52, Palette.Gold, FontStyle.Bold);
        _countdown = _sheet.Label("Countdown", "", 330, 40, 26, Palette.Cream, FontStyle.Bold);
        if (rewarded)
        {
            _sheet.Label("Reward", "Watch to the end to earn your " + rewardName.ToLowerInvariant(), 370, 30, 20, Palette.MutedText);
        }

        var button = _sheet.Button("Close", rewarded ? "Close (no reward)" : "Close", new Vector2(0, -215), new Vector2(300, 56), primary: false, Close);
        _close = button.GetComponentInChildren<Text>()!;
        Tick();
    }

    /// <summary>The countdown reached its end: the reward is earned once the overlay closes.</summary>
    public event Action? Ended;

    /// <summary>The overlay closed; true when the video was watched to the end.</summary>
    public event Action<bool>? Closed;

    public bool Watched { get; private set; }

    public Sheet Sheet => _sheet;

    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _sheet.Close();
        Closed?.Invoke(Watched);
    }

    private void Tick()
    {
        if (_closed)
        {
            return;
        }

        var left = _seconds - (Time.realtimeSinceStartupAsDouble - _started);
        if (left <= 0)
        {
            if (_rewarded)
            {
                Watched = true;
                _countdown.text = "Reward earned!";
                _close.text = "Collect";
                Ended?.Invoke();
            }
            else
            {
                Close();
            }

            return;
        }

        _countdown.text = string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(left):0} s");
        _scheduler.After(Math.Min(1f, (float)left), Tick);
    }
}
