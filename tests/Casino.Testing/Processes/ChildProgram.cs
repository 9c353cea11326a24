using System.Diagnostics;

namespace Casino.Testing.Processes;

/// <summary>Starts a test program (a built .dll) in a process of its own, for what only a second process shows: a kill, a lock held, memory.</summary>
public static class ChildProgram
{
    /// <summary>Starts <paramref name="dll"/> with <paramref name="arguments"/>; its output and error streams are read only where asked.</summary>
    public static Process Start(string dll, IEnumerable<string> arguments, bool readOutput = false, bool readErrors = false)
    {
        Assert.True(File.Exists(dll), "The child program was not built at " + dll);

        // The host that runs the tests also runs the child, so no other installation is picked up.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = readOutput,
            RedirectStandardError = readErrors,
        };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("Could not start " + dotnet);
    }
}
