namespace Felt.Spine;

/// <summary>An event's name and default values.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string? String { get; internal set; }

    public string? AudioPath { get; internal set; }

    public float Volume { get; internal set; } = 1f;

    public float Balance { get; internal set; }
}
