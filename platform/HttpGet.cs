namespace Tebrin.Platform;

/// <summary>How a transfer ended.</summary>
public enum TransferOutcome
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// An HTTP GET whose answer goes to memory or to a file sink. The transfer runs off the main
/// thread; the main thread only polls. Disposing releases it: a running transfer ends and the
/// sink is closed before Dispose returns.
/// </summary>
public sealed class HttpGet : IDisposable
{
    public HttpGet(string url) => throw new NotImplementedException();

    public string Url => throw new NotImplementedException();

    /// <summary>Sends the answer's body to a file (created or truncated) instead of memory.</summary>
    public void SetFileSink(string path, bool removeOnAbort) => throw new NotImplementedException();

    /// <summary>Sets one request header, sent exactly as given.</summary>
    public void SetHeader(string name, string value) => throw new NotImplementedException();

    /// <summary>Whole seconds that bound the whole transfer; 0 means no bound.</summary>
    public int TimeoutSeconds
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public TransferOperation Send() => throw new NotImplementedException();

    public bool IsDone => throw new NotImplementedException();

    public TransferOutcome Outcome => throw new NotImplementedException();

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public long StatusCode => throw new NotImplementedException();

    /// <summary>"HTTP/1.1 {status} {reason}" for an error status, the client's description otherwise; nothing on success.</summary>
    public string? Error => throw new NotImplementedException();

    /// <summary>Body bytes received so far.</summary>
    public ulong BytesReceived => throw new NotImplementedException();

    /// <summary>The body of a memory answer once done.</summary>
    public byte[]? Bytes => throw new NotImplementedException();

    /// <summary>The body decoded by the content type's charset, UTF-8 when none.</summary>
    public string? Text => throw new NotImplementedException();

    public void Dispose() => throw new NotImplementedException();
}

/// <summary>The pending send of an <see cref="HttpGet"/>.</summary>
public sealed class TransferOperation : IPendingOperation
{
    internal TransferOperation(HttpGet request) => Request = request;

    public HttpGet Request { get; }

    public bool IsDone => Request.IsDone;
}
