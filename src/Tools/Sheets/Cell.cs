namespace Casino.Tools.Sheets;

/// <summary>A rectangle of whole pixels, origin top-left as the packer lays cells out.</summary>
internal readonly record struct Cell(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Overlaps(Cell other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public bool Contains(Cell other) => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;
}
