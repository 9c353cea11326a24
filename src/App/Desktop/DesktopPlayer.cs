using Felt;
using Felt.Raylib;

namespace Casino.App;

/// <summary>
/// Turns the command line's settings into a player and runs it: it opens the back end (the desktop
/// window, or the headless recorder on the real clock), builds the one set of player options both
/// share, installs the sandbox, and hands the frame loop to <see cref="Player.Run(RunOptions?)"/>.
/// </summary>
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

    public static int Run(PlayerSettings settings) => Run(settings, Console.Out, Console.Error);

    /// <summary>Runs the game; the exit code is 0 when it ran as asked, 1 when it failed, 2 for a request this machine cannot meet.</summary>
    public static int Run(PlayerSettings settings, TextWriter output, TextWriter error)
    {
        if (CheckDataFolder(settings) is { } problem)
        {
            error.WriteLine(problem);
            return 2;
        }

        Hexcore.DesktopAssetReader.Register();
        if (settings.Log)
        {
            // Engine messages reach observers even while the engine's console output is off.
            EngineLog.logMessageReceived += (text, stack, type) => output.WriteLine(type is LogType.Error or LogType.Exception ? text + "\n" + stack : text);
        }

        using var content = settings.Demo ? null : OpenContent(settings, error);
        if (!settings.Demo && content is null)
        {
            return 2;
        }

        var hostOptions = content?.HostOptions ?? Casino.Host.HostOptions.Default;
        IBackend backend;
        try
        {
            backend = OpenBackend(settings);
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine(ex.Message);
            return 2;
        }

        using (backend)
        {
            Player player;
            try
            {
                player = new Player(BuildOptions(settings, backend, hostOptions));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine(DataFolderProblem(ex));
                return 2;
            }

            using (player)
            {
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
                    return Report(settings, player.Run(BuildRun(settings)), output, error);
                }
                finally
                {
                    Console.CancelKeyPress -= stop;
                }
            }
        }
    }

    /// <summary>The window, or without one the headless recorder at the window's size on the real clock.</summary>
    public static IBackend OpenBackend(PlayerSettings settings) => settings.Headless
        ? new HeadlessBackend
        {
            Clock = new RealClock(),
            Renderer = new Felt.Rendering.RecordingRenderer(settings.Width, settings.Height, keepCalls: false),
        }
        : RaylibWindow.Open(new WindowOptions
        {
            Title = GameName,
            Width = settings.Width,
            Height = settings.Height,
            Resizable = true,
            VSync = true,
        });

    /// <summary>The player's options, the same for the window and for headless runs but for the back end.</summary>
    public static PlayerOptions BuildOptions(PlayerSettings settings, IBackend backend, Casino.Host.HostOptions hostOptions) => new()
    {
        Backend = backend,
        DataDirectory = settings.DataDirectory,
        ProductName = GameName,
        IsDebugBuild = IsDebugBuild,
        FirstScene = settings.Demo ? "Demo" : Hexcore.FirstScene.Name,
        BuildFirstScene = settings.Demo ? DemoScreen.Build : Hexcore.FirstScene.With(hostOptions),
    };

    /// <summary>How long to run, the screenshot of the last frame, and the window to open once the game has booted.</summary>
    public static RunOptions BuildRun(PlayerSettings settings) => new()
    {
        Frames = settings.Frames,
        ScreenshotPath = settings.ScreenshotPath,
        Booted = static () => Hexcore.AppEngine.EngineInstance?.IsInited == true,
        AfterBoot = settings.OpenWindow is { } window ? () => Hexcore.UI.UIModule.Instance.OpenWindow(window) : null,
    };

    /// <summary>Null when the data folder can be made and written to; otherwise one line on what is wrong and what to do.</summary>
    internal static string? CheckDataFolder(PlayerSettings settings)
    {
        try
        {
            var root = new DataRoot(settings.DataDirectory, GameName);

            // Folders that already exist are not made again, so only a write shows that the user may write there.
            var probe = Path.Combine(root.Root, ".write-check-" + Environment.ProcessId);
            try
            {
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"The data folder '{root.Root}' cannot be written to ({ex.Message.TrimEnd('.')}). Check its permissions or choose another folder with --data-dir.";
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return DataFolderProblem(ex);
        }
    }

    /// <summary>One line that says what is wrong with the data folder and what to do about it.</summary>
    internal static string DataFolderProblem(Exception ex)
    {
        var message = ex.Message.ReplaceLineEndings(" ").Trim();
        return message.Contains("--data-dir", StringComparison.Ordinal)
            ? message
            : message + " Check that the data folder can be written to, or choose another one with --data-dir.";
    }

    private static ContentEndpoints? OpenContent(PlayerSettings settings, TextWriter error)
    {
        try
        {
            return ContentEndpoints.Open(settings);
        }
        catch (Casino.Server.Content.ContentServerException ex)
        {
            error.WriteLine(ex.Message);
            return null;
        }
    }

    private static int Report(PlayerSettings settings, RunResult result, TextWriter output, TextWriter error)
    {
        if (settings.ScreenshotPath is not { } shot)
        {
            return 0;
        }

        if (!result.ReachedLastFrame)
        {
            error.WriteLine($"The game quit before frame {settings.Frames}; no screenshot was taken.");
            return 1;
        }

        if (!File.Exists(shot))
        {
            error.WriteLine($"The screenshot could not be written to {shot}; see the log above.");
            return 1;
        }

        output.WriteLine($"Screenshot written to {shot}");
        return 0;
    }
}
