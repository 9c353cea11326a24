using System.Diagnostics;

namespace Host.Tests.Download;

/// <summary>Starts the child program (a headless player that downloads one game package) in a process of its own.</summary>
internal static class ChildPlayer
{
    public static Process Start(bool readOutput, params string[] arguments)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Host.ChildProcess.dll");
        Assert.True(File.Exists(dll), "The child program was not built at " + dll);

        // The host that runs the tests also runs the child, so no other installation is picked up.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = readOutput };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("Could not start " + dotnet);
    }
}
