using Casino.Server.Protocol;
using Google.Protobuf;

namespace Casino.Server.Grains;

/// <summary>Shorthands for the grains' answers.</summary>
internal static class Answers
{
    public static CommandAnswer Ok(IMessage reply, long balance, int level) => new(0, "", 0, reply.ToByteArray(), balance, level);

    public static CommandAnswer Ok(byte[] reply, long balance, int level) => new(0, "", 0, reply, balance, level);

    public static CommandAnswer Refuse(ErrorCode code, string message, long balance, int level, TimeSpan retryAfter = default) =>
        new((int)code, message, (long)Math.Ceiling(retryAfter.TotalMilliseconds), [], balance, level);
}
