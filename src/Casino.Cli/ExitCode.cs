namespace Casino.Cli;

/// <summary>
/// What every command-line program of the game ends with; build steps and scripts tell the
/// outcomes apart by it, so the programs share this one table.
/// </summary>
public enum ExitCode
{
    /// <summary>The command did what it was asked.</summary>
    Done = 0,

    /// <summary>The command was understood but could not be carried out; the error writer says why.</summary>
    Failed = 1,

    /// <summary>The command line is wrong, or asks for something the user must put right first; the error writer says what.</summary>
    WrongUsage = 2,
}
