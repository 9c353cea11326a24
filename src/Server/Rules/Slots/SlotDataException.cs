namespace Casino.Server.Rules.Slots;

/// <summary>A machine file that cannot be used, naming the file and the field at fault.</summary>
public sealed class SlotDataException : Exception
{
    public SlotDataException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public SlotDataException(string file, string field, string problem, Exception inner)
        : base($"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file (or source name) the data came from.</summary>
    public string File { get; }

    /// <summary>Where in it, as a path: "reels[2][14]", "paylines[7]", "betLevels".</summary>
    public string Field { get; }

    public string Problem { get; }
}
