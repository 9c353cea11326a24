/*
 * Drives the widget showcase as a player would, with pointer clicks and holds, and reads the
 * results from texts, scroll position and scale. xUnit creates a new instance for each case, so
 * every case boots its own game and starts from the same bet. OpenFromLogin is the common first
 * step: it boots, clicks the offers button and returns the showcase's transform, below which the
 * tests look up widgets by path. Time passes only when frames are run, and 60 frames count as one
 * second.
 */
using System.Globalization;
using Casino.Testing.Host;
using Felt;
using Felt.Testing;
using Felt.UI;
using Hexcore;
using Hexcore.UI;

namespace Host.Tests.Content;

/// <summary>The widget showcase of the game's content, reached from the login window and driven through the pointer.</summary>
public sealed class WidgetDemoTests : IDisposable
{
    /// <summary>
    /// The amount one tap adds or removes; it has to agree with the step used by the showcase
    /// itself.
    /// </summary>
    private const int BetStep = 10000;

    private readonly PackedGame _game = new();

    private HostSandbox Sandbox => _game.Sandbox;

    private TestInputSource Input => Sandbox.Player.TestInput!;

    public void Dispose() => _game.Dispose();

    /// <summary>Boots into the login window and opens the showcase with its "Offers" button.</summary>
    private Transform OpenFromLogin()
    {
        FirstScene.Build(SceneManager.GetActiveScene());
        Assert.True(Sandbox.StepUntil(() => UIModule.Instance.IsOpen("LoginScene"), 3000), "the login window opens: " + string.Join("\n", Sandbox.AllLines().TakeLast(8)));
        // A few frames between the window opening and the click let the new window settle before
        // input is sent to it.
        Sandbox.Player.RunFrames(3);

        var offers = (RectTransform)SceneObject.Find("LoginScene")!.transform.Find("OffersButton")!;
        Input.Click(offers);
        Assert.True(Sandbox.StepUntil(() => UIModule.Instance.IsOpen("WidgetDemo"), 300), "the showcase opens: " + string.Join("\n", Sandbox.AllLines().TakeLast(8)));
        Sandbox.Player.RunFrames(3);
        return SceneObject.Find("WidgetDemo")!.transform;
    }

    private static Text TextAt(Transform window, string path) => window.Find(path)!.sceneObject.GetComponent<Text>()!;

    /// <summary>
    /// Reads the bet back from the text on screen, so the number format is checked on every call:
    /// "1,250,000" passes and gives 1250000, while "1250000" or "12,50" fails the pattern.
    /// </summary>
    private static long Bet(Transform window)
    {
        var shown = TextAt(window, "Bet/Amount").text;
        Assert.Matches(@"^\d{1,3}(,\d{3})*$", shown);
        return long.Parse(shown, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_login_windows_offers_button_opens_the_showcase_and_close_returns_to_the_login_window()
    {
        var window = OpenFromLogin();
        Assert.Equal(1, Sandbox.Count("[WidgetDemo] opened"));
        Assert.Equal(1_250_000, Bet(window));

        Input.Click((RectTransform)window.Find("CloseButton")!);
        Sandbox.Player.RunFrames(4);
        Assert.False(UIModule.Instance.IsOpen("WidgetDemo"));
        Assert.True(UIModule.Instance.IsOpen("LoginScene"));

        // The login window takes clicks again once the showcase is gone.
        Input.Click((RectTransform)SceneObject.Find("LoginScene")!.transform.Find("GuestButton")!);
        Sandbox.Player.RunFrames(4);
        Assert.Equal(1, Sandbox.Count("[LoginScene] player chose to log in as guest"));
        Assert.Empty(Sandbox.Errors);
    }

    [Fact]
    public void The_promotion_pages_turn_by_themselves_after_their_interval()
    {
        var window = OpenFromLogin();
        var pages = window.Find("Promotions")!.sceneObject.GetComponent<PageView>()!;
        var scroll = pages.sceneObject.GetComponent<ScrollRect>()!;
        Assert.Equal(0, pages.currentPageIndex);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);

        // Still on the first page shortly before the interval is over.
        Sandbox.Player.RunFrames((int)((pages.AutoRollingDelay - 0.5f) * 60));
        Assert.Equal(0, pages.currentPageIndex);
        Assert.Equal("1 / 3", TextAt(window, "PageCount").text);

        // One more second carries the view past the interval, but not far enough for a second
        // turn.
        Sandbox.Player.RunFrames(60);
        Assert.Equal(1, pages.currentPageIndex);
        Assert.Equal("2 / 3", TextAt(window, "PageCount").text);
        // Three pages put the normalized scroll positions at 0, 0.5 and 1, so the second page is
        // at 0.5. The page index changes first and the slide follows, hence the wait.
        Assert.True(Sandbox.Player.RunUntil(() => MathF.Abs(scroll.horizontalNormalizedPosition - 0.5f) < 0.01f, 120), "the view slides to the second page");
        Assert.Empty(Sandbox.Errors);
    }

    [Theory]
    [InlineData("PlusButton", 1)]
    [InlineData("MinusButton", -1)]
    public void A_tap_moves_the_bet_one_step_and_holding_repeats_the_step(string button, int direction)
    {
        var window = OpenFromLogin();
        var target = (RectTransform)window.Find(button)!;
        var before = Bet(window);

        Input.Click(target);
        Sandbox.Player.RunFrames(4);
        // From 1,250,000 the plus button leads to 1,260,000 and the minus button to 1,240,000.
        Assert.Equal(before + (direction * BetStep), Bet(window));

        before = Bet(window);
        Input.MoveTo(target).Press();
        Sandbox.Player.RunFrames(60);
        // Read before the release, so that a step wrongly added by letting go would show up as a
        // difference below.
        var whileHeld = Bet(window);
        Input.Release();
        Sandbox.Player.RunFrames(4);
        // Dividing by the signed step makes the count positive for both buttons: a drop of 50,000
        // over -10,000 is 5 steps. More than one step is needed, since a single one could come
        // from the press alone.
        var steps = (Bet(window) - before) / (direction * BetStep);
        Assert.True(steps > 1, $"a one-second hold moved the bet {steps} steps");

        // Releasing after a hold is no tap: the bet stays where the hold left it.
        Assert.Equal(whileHeld, Bet(window));
        Assert.Empty(Sandbox.Errors);
    }

    [Fact]
    public void The_pulse_behaviour_script_animates_the_coin_every_frame()
    {
        var window = OpenFromLogin();
        var coin = window.Find("Bet/Coin")!;
        var behaviour = coin.sceneObject.GetComponent<Hexkit.LuaBehaviour>()!;
        Assert.Equal("Common/Components/Pulse", behaviour.LuaPath);

        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            Sandbox.Player.Step();
            scales.Add(coin.localScale.x);
        }

        // Pairs each sample with the one after it, giving 29 pairs from 30 frames; one equal pair
        // means a frame in which the script did not move the scale.
        Assert.True(scales.Zip(scales.Skip(1)).All(pair => pair.First != pair.Second), "the coin's scale changes every frame: " + string.Join(", ", scales));
        Assert.InRange(scales.Min(), 0.87f, 1.13f);
        Assert.InRange(scales.Max(), 0.87f, 1.13f);
        Assert.Equal(coin.localScale.x, coin.localScale.y);
        Assert.Empty(Sandbox.Errors);
    }
}
