using System.CommandLine;
using System.CommandLine.Parsing;

namespace Casino.Cli;

/// <summary>
/// Runs a program's command line against the writers it is given: a command line that does not
/// parse is reported on the error writer, one line per problem and a pointer to the help of the
/// command that was meant, and ends with <see cref="ExitCode.WrongUsage"/>; otherwise the command's
/// action runs, with help and the parser's own messages going to the same writers.
/// </summary>
public static class CommandLineRun
{
    /// <param name="program">The program's name as the user types it, e.g. "casino-tools".</param>
    public static int Run(RootCommand command, string program, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine(program + ": " + problem.Message);
            }

            error.WriteLine($"See {CommandPath(parsed.CommandResult, program)} --help.");
            return (int)ExitCode.WrongUsage;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>"program sub command": what the user typed to reach the command that was being parsed.</summary>
    private static string CommandPath(CommandResult command, string program)
    {
        var names = new List<string>();
        for (var current = command; current.Parent is CommandResult parent; current = parent)
        {
            names.Add(current.Command.Name);
        }

        names.Add(program);
        names.Reverse();
        return string.Join(' ', names);
    }
}
