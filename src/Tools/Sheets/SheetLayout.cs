namespace Casino.Tools.Sheets;

/// <summary>A packed sheet: the page size and each picture's place (its sprite's rectangle, origin top-left).</summary>
internal sealed record SheetLayout(int Width, int Height, IReadOnlyList<(SheetPicture Picture, Cell Rect)> Places);
