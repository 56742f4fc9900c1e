namespace Engine.Services;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>An answer with a success status arrived and its body was read.</summary>
    Success,
    /// <summary>No answer: no connection, a failed name lookup, a refused connection, a time-out, an unsupported
    /// location.</summary>
    ConnectionError,
    /// <summary>The host answered with an error status (a missing local file, or a pipe, device or folder in its place, counts as 404).</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be taken in (larger than the request's cap).</summary>
    DataProcessingError,
}
