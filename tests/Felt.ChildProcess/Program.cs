using Felt;

// Opens the preferences store in the data folder given on the command line, commits two frames
// of values, says "ready" and then waits to be killed, holding the store the whole time.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Felt.ChildProcess DATA_FOLDER");
    return 2;
}

var root = new DataRoot(args[0], "Casino");
Preferences.Open(root.PreferencesPath);

Preferences.SetString("player", "first");
Preferences.SetInt("chips", 100);
Preferences.EndFrame();

Preferences.SetString("player", "Ann \u00e9\u4e2d");
Preferences.SetInt("chips", 12345);
Preferences.SetFloat("volume", 0.75f);
Preferences.SetInt("doomed", 1);
Preferences.EndFrame();

Preferences.DeleteKey("doomed");
Preferences.EndFrame();

Console.Out.WriteLine("ready");
Console.Out.Flush();

// Blocks until the test kills the process; nothing after this line ever runs.
Thread.Sleep(Timeout.Infinite);
return 0;
