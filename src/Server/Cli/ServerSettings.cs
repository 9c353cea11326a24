namespace Casino.Server.Cli;

/// <summary>What the command line asked for, with defaults applied.</summary>
public sealed class ServerSettings
{
    public const int DefaultPort = 8380;

    public required string Root { get; init; }

    public string? ConfigFolder { get; init; }

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = DefaultPort;

    /// <summary>The casino server beside the content server; none serves content only.</summary>
    public CasinoSettings? Casino { get; init; }
}
