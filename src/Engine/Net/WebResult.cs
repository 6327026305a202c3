namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No connection, no secure channel, a time-out, an idle stall or an abort.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 or above), or with a redirect that was not followed.</summary>
    ProtocolError = 3,

    /// <summary>The receiver refused or failed to handle the received data.</summary>
    DataProcessingError = 4,
}
