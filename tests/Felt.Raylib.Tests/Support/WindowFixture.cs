namespace Felt.Raylib.Tests;

/// <summary>The one window of the test run, opened when a test first needs it and closed at the end.</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibWindow? _window;

    public RaylibWindow Window => _window ??= RaylibWindow.Open(new WindowOptions
    {
        Title = "Felt pixel tests",
        Width = 1334,
        Height = 750,
        VSync = false,
        Clock = new ManualClock(),
        Sound = false,
    });

    /// <summary>The window at a given size, with the size applied before it is returned.</summary>
    public RaylibWindow WindowOfSize(int width, int height)
    {
        var window = Window;
        if (window.Width != width || window.Height != height)
        {
            window.Resize(width, height);
        }

        return WaitForSize(width, height);
    }

    /// <summary>Collects window events until the window system has applied a size (it arrives with them).</summary>
    public RaylibWindow WaitForSize(int width, int height)
    {
        var window = Window;
        for (var i = 0; i < 10000 && (window.Width != width || window.Height != height); i++)
        {
            window.PollEvents();
        }

        Assert.Equal((width, height), (window.Width, window.Height));
        return window;
    }

    public void Dispose() => _window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
