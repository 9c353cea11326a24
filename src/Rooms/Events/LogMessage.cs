namespace Rooms;

/// <summary>A line of the library's own log, handed to log listeners.</summary>
public sealed record LogMessage(LogLevel Level, string Message);
