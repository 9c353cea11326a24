namespace Casino.Tools.Sheets;

/// <summary>How a sheet is packed: empty pixels between sprites, edge pixels repeated around each, the largest page.</summary>
internal sealed record SheetOptions(int Padding = 2, int Extrude = 1, int MaxSize = 4096);
