/*
 * Grades a LogMessage by severity, rising from Info to Error.
 */
namespace Rooms;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
