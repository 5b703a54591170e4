/*
 * Severities in rising order; RollingFileLogSink tags any unlisted value as ERROR.
 */
namespace Mirrix.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
