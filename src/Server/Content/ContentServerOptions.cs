namespace Casino.Server.Content;

/// <summary>What the content server serves and where it listens.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder the publisher writes packages into; served at "/".</summary>
    public required string PublishedRoot { get; init; }

    /// <summary>Folder holding the three configuration files; when set, its copies win over the root's.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>IP address to listen on ("localhost" means loopback). Anything but loopback must be asked for.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="ContentServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Receives errors from the web server; nothing goes to the console.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Receives one line per finished request ("GET /path 200 1234 bytes").</summary>
    public Action<string>? RequestLog { get; init; }
}
