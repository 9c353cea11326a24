namespace Felt.Raylib.Tests.Screens;

/// <summary>Whole screens drawn in the window and compared with their expected pictures.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenPictureTests(WindowFixture fixture)
{
    private Picture Render(int width, int height, Action<Scene> build, int frames = 3)
    {
        var window = fixture.WindowOfSize(width, height);
        using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = window, BuildFirstScene = build });
        var grab = LastPicture.Of(player);
        player.RunFrames(frames);
        Assert.Equal(frames, grab.Frames);
        return grab.Picture ?? throw new Xunit.Sdk.XunitException("The window gave no picture at the end of the frame.");
    }

    [DisplayFact]
    public void The_demo_screen_looks_as_expected_in_landscape() =>
        PictureAssert.Matches("demo-landscape", Render(1334, 750, Casino.App.DemoScreen.Build));

    [DisplayFact]
    public void The_demo_screen_looks_as_expected_in_portrait() =>
        PictureAssert.Matches("demo-portrait", Render(750, 1334, Casino.App.DemoScreen.Build));

    [DisplayFact]
    public void The_test_card_looks_as_expected() =>
        PictureAssert.Matches("test-card", Render(TestCard.Width, TestCard.Height, TestCard.Build));
}
