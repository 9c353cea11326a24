using System.Diagnostics.CodeAnalysis;
using Casino.Cli;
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

    /// <summary>
    /// Runs the game until it quits or <paramref name="stop"/> asks it to at the end of a frame. A
    /// request the user must put right (the data folder, the display) is one line on
    /// <paramref name="error"/> and <see cref="ExitCode.WrongUsage"/>; what could not be done
    /// (the content server, the screenshot) is one line and <see cref="ExitCode.Failed"/>.
    /// </summary>
    public static int Run(PlayerSettings settings, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // Log lines arrive from the engine's worker threads as well as the main one.
        output = TextWriter.Synchronized(output);
        error = TextWriter.Synchronized(error);
        if (CheckDataFolder(settings) is { } problem)
        {
            return Refuse(error, ExitCode.WrongUsage, problem);
        }

        // The player opens its preferences right after the window: their database engine loads meanwhile.
        Preferences.WarmUp();
        Hexcore.DesktopAssetReader.Register();
        LogMessageHandler? mirror = null;
        if (settings.Log)
        {
            // Engine messages reach observers even while the engine's console output is off.
            mirror = (text, stack, type) => output.WriteLine(type is LogType.Error or LogType.Exception ? text + "\n" + stack : text);
            EngineLog.logMessageReceived += mirror;
        }

        try
        {
            return Play(settings, output, error, stop);
        }
        finally
        {
            if (mirror is not null)
            {
                EngineLog.logMessageReceived -= mirror;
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
        var message = OneLine(ex);
        return message.Contains("--data-dir", StringComparison.Ordinal)
            ? message
            : message + " Check that the data folder can be written to, or choose another one with --data-dir.";
    }

    private static int Play(PlayerSettings settings, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Both servers are begun on the thread pool while the window opens, and start there while
        // the loading screen draws; the boot waits for each only where it needs it. A start that
        // fails ends the run with the same line and exit code as one that failed before the window
        // opened, and a server that cannot start is reported before a missing display.
        var begun = settings.Demo ? Task.FromResult(default(Servers)) : Task.Run(() => BeginServers(settings));
        DecodeLoadingPicturesAhead();
        IBackend? backend = null;
        string? displayProblem = null;
        try
        {
            backend = OpenBackend(settings);
        }
        catch (InvalidOperationException ex)
        {
            displayProblem = OneLine(ex);
        }

        Servers servers;
        try
        {
            servers = Begun(begun);
        }
        catch
        {
            backend?.Dispose();
            throw;
        }

        var (content, game, failure) = servers;
        if (failure is not null)
        {
            backend?.Dispose();
            return Refuse(error, ExitCode.Failed, failure);
        }

        using (game)
        using (content)
        {
            if (backend is null)
            {
                return StartFailure(content, game, error) ?? Refuse(error, ExitCode.WrongUsage, displayProblem!);
            }

            // The configuration files are signed, so the port the embedded server chose cannot be
            // written into them: the run's options carry the address, and the scripts read it there.
            var hostOptions = (content?.HostOptions ?? Casino.Host.HostOptions.Default) with { GameServer = game?.Address, GameServerStarting = game?.Ready, LoadFirstWindowAhead = true };
            using (backend)
            {
                Player player;
                try
                {
                    player = new Player(BuildOptions(settings, backend, hostOptions));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return StartFailure(content, game, error) ?? Refuse(error, ExitCode.WrongUsage, DataFolderProblem(ex));
                }

                using (player)
                {
                    var sandbox = Casino.Sandbox.SandboxServices.Install(player, Casino.Sandbox.NotifySendNotifier.Find(), new Casino.Sandbox.SandboxOptions { Answer = settings.SandboxAnswer });
                    // The embedded server credits what this sandbox signs; its keys exist only now.
                    game?.TrustKeys(sandbox.Store.PublicKey, sandbox.Ads.PublicKey, sandbox.Social.PublicKey);
                    Application.targetFrameRate = TargetFrameRate;

                    // Raised on the thread that asked to stop; the main thread quits at the end of its frame.
                    using var quit = stop.Register(() => player.MainThread.Post(player.Quit));
                    QuitOnFailure(content?.Started, player);
                    QuitOnFailure(game?.Ready, player);
                    var result = player.Run(BuildRun(settings));
                    return StartFailure(content, game, error) ?? Report(settings, result, output, error);
                }
            }
        }
    }

    /// <summary>The begun servers, or the line that says why one could not be begun.</summary>
    private readonly record struct Servers(ContentEndpoints? Content, GameServerEndpoint? Game, string? Failure);

    private static Servers BeginServers(PlayerSettings settings)
    {
        ContentEndpoints content;
        try
        {
            content = ContentEndpoints.Begin(settings);
        }
        catch (Exception ex) when (IsContentFailure(ex))
        {
            return new Servers(null, null, ContentFailure(ex));
        }

        try
        {
            return new Servers(content, GameServerEndpoint.Begin(settings, new DataRoot(settings.DataDirectory, GameName).Root), null);
        }
        catch (Exception ex) when (IsGameFailure(ex))
        {
            content.Dispose();
            return new Servers(null, null, GameFailure(ex));
        }
    }

    /// <summary>Waits for the servers' beginning, which takes milliseconds: the window took longer.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Waits once, before the first frame, for work begun a moment earlier; an unexpected failure is thrown again as it was.")]
    private static Servers Begun(Task<Servers> begun) => begun.GetAwaiter().GetResult();

    /// <summary>
    /// The loading screen's pictures decode on the thread pool while the window opens. A package
    /// that is missing or damaged is left for the player's own start to report.
    /// </summary>
    private static void DecodeLoadingPicturesAhead()
    {
        try
        {
            if (AppPackage.At(Path.Combine(AppContext.BaseDirectory, "casino.pkg")) is { } package)
            {
                Hexcore.FirstScene.DecodePicturesAhead(package);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Reported with the player's start, where the package is opened for good.
        }
    }

    /// <summary>A server start that fails while the game runs ends the run at the end of a frame.</summary>
    private static void QuitOnFailure(Task? start, Player player) =>
        start?.ContinueWith(_ => player.MainThread.Post(player.Quit), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// Once both starts have ended, the line and exit code of the first that failed, the content
    /// server before the casino server as they were started; null when both started. A failure of
    /// a kind never expected is thrown again as it was. The servers keep running until the player
    /// is gone, so its client leaves them before they stop.
    /// </summary>
    private static int? StartFailure(ContentEndpoints? content, GameServerEndpoint? game, TextWriter error)
    {
        content?.WaitStarted();
        game?.WaitStarted();
        if (content?.Started.Exception?.GetBaseException() is { } contentFailure)
        {
            return IsContentFailure(contentFailure) ? Refuse(error, ExitCode.Failed, ContentFailure(contentFailure)) : Rethrow(contentFailure);
        }

        if (game?.Ready.Exception?.GetBaseException() is { } gameFailure)
        {
            return IsGameFailure(gameFailure) ? Refuse(error, ExitCode.Failed, GameFailure(gameFailure)) : Rethrow(gameFailure);
        }

        return null;
    }

    private static int Rethrow(Exception ex)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
        return (int)ExitCode.Failed;
    }

    private static bool IsContentFailure(Exception ex) => ex is Casino.Server.Content.ContentServerException or IOException or UnauthorizedAccessException;

    private static string ContentFailure(Exception ex) => $"The content server could not start: {OneLine(ex)} Give --content URL to download from another content server.";

    private static bool IsGameFailure(Exception ex) => ex is InvalidOperationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException;

    private static string GameFailure(Exception ex) => $"The casino server could not start: {OneLine(ex)} Give --server HOST:PORT to play on another casino server.";

    private static int Report(PlayerSettings settings, RunResult result, TextWriter output, TextWriter error)
    {
        if (settings.ScreenshotPath is not { } shot)
        {
            return (int)ExitCode.Done;
        }

        if (!result.ReachedLastFrame)
        {
            return Refuse(error, ExitCode.Failed, $"The game quit before frame {settings.Frames}; no screenshot was taken.");
        }

        if (!File.Exists(shot))
        {
            return Refuse(error, ExitCode.Failed, $"The screenshot could not be written to {shot}; run again with --log to see why.");
        }

        output.WriteLine($"Screenshot written to {shot}");
        return (int)ExitCode.Done;
    }

    /// <summary>Says what went wrong in one line, named after the program as its command line's own errors are.</summary>
    private static int Refuse(TextWriter error, ExitCode code, string line)
    {
        error.WriteLine(Program.Name + ": " + line);
        return (int)code;
    }

    private static string OneLine(Exception ex) => ex.Message.ReplaceLineEndings(" ").Trim();
}
