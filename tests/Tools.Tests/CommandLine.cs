namespace Casino.Tools.Tests;

/// <summary>Runs casino-tools with arguments and captures what it writes.</summary>
internal static class CommandLine
{
    public static (int Exit, string Out, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = Program.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }
}
