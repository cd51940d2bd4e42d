/*
 * Log severities; the file sink gives any value but Warning and Error the letter I.
 */
namespace Spindle.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
