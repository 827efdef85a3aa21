/*
 * Carries one logged message, its level and its UTC time.
 */
namespace Veyra;

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);
