/*
 * Tells how a web request ended, or that it is pending.
 */
namespace Spindle.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
