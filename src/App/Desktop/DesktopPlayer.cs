using System.Diagnostics;
using Felt;
using Felt.Raylib;

namespace Casino.App;

/// <summary>Runs the game: in the desktop window, or headless on the real clock.</summary>
public static class DesktopPlayer
{
    public const string GameName = "Casino";
    public const int TargetFrameRate = 60;

    /// <summary>Whether this program was built in the Debug configuration (the host logs more then).</summary>
#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    public static int Run(PlayerSettings settings)
    {
        Hexcore.DesktopAssetReader.Register();
        if (settings.Log)
        {
            // Engine messages reach observers even while the engine's console output is off.
            EngineLog.logMessageReceived += (text, stack, type) => Console.WriteLine(type is LogType.Error or LogType.Exception ? text + "\n" + stack : text);
        }

        using var content = settings.Demo ? null : OpenContent(settings);
        if (!settings.Demo && content is null)
        {
            return 2;
        }

        var scene = FirstScene(settings, content?.HostOptions ?? Casino.Host.HostOptions.Default);
        try
        {
            return settings.Headless ? RunHeadless(settings, scene) : RunWindowed(settings, scene);
        }
        catch (InvalidOperationException ex) when (!settings.Headless && !DisplayEnvironment.HasDisplay)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private static ContentEndpoints? OpenContent(PlayerSettings settings)
    {
        try
        {
            return ContentEndpoints.Open(settings);
        }
        catch (Casino.Server.Content.ContentServerException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
    }

    private static int RunWindowed(PlayerSettings settings, Action<Scene> firstScene)
    {
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowOptions
            {
                Title = GameName,
                Width = settings.Width,
                Height = settings.Height,
                Resizable = true,
                VSync = true,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        using (window)
        {
            using var player = new Player(new PlayerOptions
            {
                DataDirectory = settings.DataDirectory,
                ProductName = GameName,
                Renderer = window.Renderer,
                InputSource = window.Input,
                Clipboard = window.Clipboard,
                AudioDevice = new Felt.Raylib.RaylibAudioDevice(),
                IsDebugBuild = IsDebugBuild,
                FirstScene = settings.Demo ? "Demo" : Hexcore.FirstScene.Name,
                BuildFirstScene = firstScene,
            });
            Casino.Sandbox.SandboxServices.Install(player);
            Application.targetFrameRate = TargetFrameRate;
            return Loop(player, settings, window.Present);
        }
    }

    private static int RunHeadless(PlayerSettings settings, Action<Scene> firstScene)
    {
        using var player = new Player(new PlayerOptions
        {
            Clock = new RealClock(),
            DataDirectory = settings.DataDirectory,
            ProductName = GameName,
            Renderer = new Felt.Rendering.RecordingRenderer(settings.Width, settings.Height, keepCalls: false),
            IsDebugBuild = IsDebugBuild,
            FirstScene = settings.Demo ? "Demo" : Hexcore.FirstScene.Name,
            BuildFirstScene = firstScene,
        });
        Casino.Sandbox.SandboxServices.Install(player);
        Application.targetFrameRate = TargetFrameRate;
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            player.MainThread.Post(player.Quit);
        };
        Console.CancelKeyPress += stop;
        try
        {
            return Loop(player, settings, present: null);
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }
    }

    private static Action<Scene> FirstScene(PlayerSettings settings, Casino.Host.HostOptions options) =>
        settings.Demo ? DemoScreen.Build : Hexcore.FirstScene.With(options);

    /// <summary>Runs frames until the game quits or the frame count is reached, paced to the target frame rate.</summary>
    private static int Loop(Player player, PlayerSettings settings, Action? present)
    {
        var written = false;
        var pendingWindow = settings.OpenWindow;
        var clock = Stopwatch.StartNew();
        for (var frame = 1; !player.HasQuit; frame++)
        {
            var started = clock.Elapsed.TotalSeconds;
            if (frame == settings.Frames)
            {
                // Asked for during the last frame, written at its end, once its picture is complete.
                if (settings.ScreenshotPath is { } path)
                {
                    ScreenCapture.CaptureScreenshot(path);
                    written = true;
                }

                player.Quit();
            }

            player.RunFrame();
            if (pendingWindow is not null && Hexcore.AppEngine.EngineInstance?.IsInited == true)
            {
                Hexcore.UI.UIModule.Instance.OpenWindow(pendingWindow);
                pendingWindow = null;
            }

            present?.Invoke();
            var rate = Application.targetFrameRate;
            if (rate > 0)
            {
                var wait = started + (1.0 / rate) - clock.Elapsed.TotalSeconds;
                if (wait > 0.0005)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
        }

        if (!written && settings.ScreenshotPath is not null)
        {
            Console.Error.WriteLine(settings.Frames is null
                ? "--screenshot is taken after the last frame: give the number of frames with --frames."
                : $"The game quit before frame {settings.Frames}; no screenshot was taken.");
            return 1;
        }

        if (written && settings.ScreenshotPath is { } shot)
        {
            if (!File.Exists(shot))
            {
                Console.Error.WriteLine($"The screenshot could not be written to {shot}; see the log above.");
                return 1;
            }

            Console.WriteLine($"Screenshot written to {shot}");
        }

        return 0;
    }
}
