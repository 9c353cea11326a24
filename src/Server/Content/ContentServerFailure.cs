namespace Casino.Server.Content;

/// <summary>Why the content server did not start, so a caller can add its own advice.</summary>
public enum ContentServerFailure
{
    MissingFolder,
    BadAddress,
    BadPort,
    PortInUse,
    CannotListen,
}
