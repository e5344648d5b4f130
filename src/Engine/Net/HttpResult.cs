namespace Qel.Engine;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Still running (or not sent yet).</summary>
    InProgress = 0,

    /// <summary>A complete response with a status code below 400.</summary>
    Success = 1,

    /// <summary>No complete response: refused or dropped connection, time-out, abort, body shorter than announced.</summary>
    ConnectionError = 2,

    /// <summary>A complete response whose status code is 400 or above.</summary>
    ProtocolError = 3,

    /// <summary>The body arrived but could not be stored (the target file could not be written).</summary>
    DataProcessingError = 4,
}
