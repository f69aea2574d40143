/*
 * Tags each log message; all kinds but Plain print to standard error behind a bracketed name.
 */
namespace Vellmoor.Engine;

public enum LogKind
{
    Plain,
    Warning,
    Error,
    Exception,
    Assertion,
}
