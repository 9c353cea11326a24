namespace Felt.Lua.Modules.Pb;

/// <summary>Bytes being read, with a stack of entered views (level 1 is the whole range).</summary>
internal sealed class PbSlice
{
    public byte[] Data { get; private set; } = [];

    /// <summary>Each level: reading position and the view's start and end, all 0-based.</summary>
    public List<(int Pos, int Start, int End)> Levels { get; } = [];

    public (int Pos, int Start, int End) Current
    {
        get => Levels[^1];
        set => Levels[^1] = value;
    }

    public ReadOnlySpan<byte> View => Data.AsSpan(0, Current.End);

    public int Remaining => Current.End - Current.Pos;

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Levels.Clear();
        Levels.Add((start, start, end));
    }
}
