namespace Casino.Server.Grains;

/// <summary>
/// A grain's answer to a command: the error code (0 on success), a sentence for the player, the
/// wait before a retry makes sense, the reply message's bytes, and the balance and level after it.
/// </summary>
[Orleans.GenerateSerializer]
[Orleans.Immutable]
public sealed record CommandAnswer(
    [property: Orleans.Id(0)] int Code,
    [property: Orleans.Id(1)] string Message,
    [property: Orleans.Id(2)] long RetryAfterMs,
    [property: Orleans.Id(3)] byte[] Payload,
    [property: Orleans.Id(4)] long Balance,
    [property: Orleans.Id(5)] int Level)
{
    public bool Ok => Code == 0;
}
