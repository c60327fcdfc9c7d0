/*
 * Severity of a log line, deciding its console prefix and whether Log keeps it.
 */
namespace Groundworks.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
