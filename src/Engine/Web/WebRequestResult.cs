/*
 * Tells how a web request ended.
 */
namespace Engine;

public enum WebRequestResult
{
    /// <summary>
    /// Zero, so Result reads this until Finish sets it.
    /// </summary>
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    Aborted,
}
