namespace Felt.Spine;

/// <summary>An event key as fired: the event's values at that key.</summary>
public sealed class SpineEvent
{
    internal SpineEvent(float time, EventData data)
    {
        Time = time;
        Data = data;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
        Volume = data.Volume;
        Balance = data.Balance;
    }

    public float Time { get; }

    public EventData Data { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string? String { get; internal set; }

    public float Volume { get; internal set; }

    public float Balance { get; internal set; }

    public override string ToString() => Data.Name;
}
