namespace Casino.Tools.Pack;

/// <summary>What a pack produced.</summary>
internal readonly record struct PackReport(int Files, int Bundles, long Bytes);
