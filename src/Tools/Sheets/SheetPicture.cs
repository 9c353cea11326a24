namespace Casino.Tools.Sheets;

/// <summary>One picture to pack: its sprite name and its pixels, bottom row first as textures keep them.</summary>
internal sealed record SheetPicture(string Name, int Width, int Height, Felt.Color32[] Pixels);
