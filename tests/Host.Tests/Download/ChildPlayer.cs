using System.Diagnostics;
using Casino.Testing.Processes;

namespace Host.Tests.Download;

/// <summary>Starts the child program (a headless player that downloads one game package) in a process of its own.</summary>
internal static class ChildPlayer
{
    public static Process Start(bool readOutput, params string[] arguments) =>
        ChildProgram.Start(Path.Combine(AppContext.BaseDirectory, "Host.ChildProcess.dll"), arguments, readOutput);
}
