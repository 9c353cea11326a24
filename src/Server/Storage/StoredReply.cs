namespace Casino.Server.Storage;

/// <summary>
/// The answer of a keyed command, kept with the chips it moved so that a redelivered command gets
/// the same answer. <see cref="RequestHash"/> tells a resend from another request reusing the key.
/// </summary>
public sealed record StoredReply(string Key, string Command, string RequestHash, byte[] Reply);
