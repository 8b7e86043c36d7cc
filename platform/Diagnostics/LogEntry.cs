/*
 * Holds one log line in memory: its level and unescaped message.
 */
namespace Boonjar.Platform.Diagnostics;

public readonly record struct LogEntry(LogLevel Level, string Message);
