namespace Casino.Tools.Publish;

/// <summary>What publishing one package did: its files and bytes, how many files were written anew and how many stale ones removed.</summary>
internal readonly record struct PublishReport(string Id, string Version, string ServerFolder, int Files, long Bytes, int Written, int Removed, bool Signed);
