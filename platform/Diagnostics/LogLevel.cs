/*
 * Marks a log message as plain information or as an error.
 */
namespace Boonjar.Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Error,
}
