using Felt;

// Starts a headless player on the data folder given on the command line, queues one game package
// from the given content server, says "ready" once the download list is on disk, and then runs
// frames until it is killed.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Host.ChildProcess DATA_FOLDER SERVER_URL PACKAGE VERSION");
    return 2;
}

using var player = new Player(new PlayerOptions
{
    DataDirectory = args[0],
    UsePreferences = true,
});
var holder = new SceneObject("Downloads");
var manager = DownloadMngForGame.AddTo(holder);
player.Step();
manager.setDownloadServerAddress(args[1]);
manager.AddDownload(args[2], args[3], true);
player.Step();

Console.Out.WriteLine("ready");
Console.Out.Flush();

while (true)
{
    // Transfers finish on other threads; a frame runs as soon as one hands its result over.
    SpinWait.SpinUntil(() => player.MainThread.Pending > 0, TimeSpan.FromMilliseconds(20));
    player.Step();
}
