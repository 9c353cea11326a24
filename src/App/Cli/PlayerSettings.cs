namespace Casino.App;

/// <summary>What the command line asked the desktop player to do.</summary>
public sealed record PlayerSettings
{
    public string? DataDirectory { get; init; }

    public int Width { get; init; } = Felt.DesignSize.Width;

    public int Height { get; init; } = Felt.DesignSize.Height;

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Show the engine's demo screen instead of booting the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Mirror every log line onto the console, as a device log viewer would.</summary>
    public bool Log { get; init; }

    /// <summary>A PNG of the last frame is written here (absolute path).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A window to open once the game has booted; null opens nothing extra.</summary>
    public string? OpenWindow { get; init; }

    /// <summary>The content server to download from (ends with "/"); null starts the embedded one.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>What the sandbox's sheets do without a person.</summary>
    public Casino.Sandbox.SandboxAnswer SandboxAnswer { get; init; }

    /// <summary>The casino server to play on; null starts the embedded one.</summary>
    public System.Net.DnsEndPoint? GameServer { get; init; }
}
