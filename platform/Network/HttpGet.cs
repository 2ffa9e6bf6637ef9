using System.Text;

namespace Tebrin.Platform;

/// <summary>How a transfer ended.</summary>
public enum TransferOutcome
{
    Running = 0,
    Succeeded = 1,
    ConnectionFailed = 2,
    ErrorStatus = 3,
    BodyFailed = 4,
}

/// <summary>
/// An HTTP GET whose answer goes to memory or to a file sink. The transfer runs off the main
/// thread; the main thread only polls. Disposing releases it: a running transfer ends and the
/// sink is closed before Dispose returns.
/// </summary>
public sealed class HttpGet : IDisposable
{
    /// <summary>Error text of a transfer that ran out of its time-out.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>Error text of a transfer that was released before it finished.</summary>
    public const string AbortedError = "Request aborted";

    // One client for the process: a client per request exhausts sockets. Its own time-out stays
    // off because it does not cover reading the body; each transfer bounds itself instead.
    // Redirects are followed, as the handler does by default.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Release waits this long at most for the transfer to close its sink.
    private static readonly TimeSpan DefaultReleaseBound = TimeSpan.FromSeconds(5);

    // A file body is copied in large blocks: the cost of a download is in the number of socket
    // reads and file writes, not in copying. Memory answers are small.
    private const int FileBlockSize = 1024 * 1024;
    private const int MemoryBlockSize = 64 * 1024;

    // Servers name legacy code pages such as ISO-8859-9 as the charset of text answers.
    static HttpGet() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private readonly HttpRequestMessage message = new(HttpMethod.Get, (Uri?)null);
    private readonly CancellationTokenSource cts = new();
    private readonly Lock gate = new();

    private string? sinkPath;
    private bool removeOnAbort;
    private int timeoutSeconds;
    private long? maxBodyBytes;
    private TransferOperation? operation;
    private Task? task;
    private bool disposed;
    private volatile bool released;

    private bool abortedByRelease;
    private volatile bool sinkKept;
    private readonly TaskCompletionSource cleanedUp = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ulong bytesReceived;
    private bool tooLarge;
    private volatile bool done;
    private TransferOutcome outcome;
    private long status;
    private string? error;
    private byte[]? bytes;
    private string? charset;
    private string? text;

    public HttpGet(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
    }

    public string Url { get; }

    /// <summary>How long release waits for a running transfer; tests shorten it.</summary>
    internal TimeSpan ReleaseBound { get; init; } = DefaultReleaseBound;

    /// <summary>Runs before each write to the sink; tests use it to hold a transfer.</summary>
    internal Func<Task>? BeforeSinkWrite { get; init; }

    /// <summary>Completes once a released request has closed its sink and freed what it holds.</summary>
    internal Task CleanedUp => cleanedUp.Task;

    /// <summary>Sends the answer's body to a file (created or truncated) instead of memory.</summary>
    public void SetFileSink(string path, bool removeOnAbort)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfSent();
        sinkPath = path;
        this.removeOnAbort = removeOnAbort;
    }

    /// <summary>Sets one request header, sent exactly as given.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        // Remove validates the name; the value bypasses the typed parsers, which reformat
        // or reject some User-Agent values.
        message.Headers.Remove(name);
        if (!message.Headers.TryAddWithoutValidation(name, value))
        {
            throw new ArgumentException($"The header '{name}' cannot be set on a request.", nameof(name));
        }
    }

    /// <summary>Whole seconds that bound the whole transfer; 0 means no bound.</summary>
    public int TimeoutSeconds
    {
        get => timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Most body bytes the answer may have; null (the default) means no bound, and 0 allows only an
    /// empty body. An answer that declares or delivers more ends as a data-processing failure, and
    /// nothing beyond the bound reaches memory or the sink.
    /// </summary>
    public long? MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            if (value is { } bound)
            {
                ArgumentOutOfRangeException.ThrowIfNegative(bound);
            }

            ThrowIfSent();
            maxBodyBytes = value;
        }
    }

    /// <summary>Whether the transfer ended because the answer was larger than <see cref="MaxBodyBytes"/>.</summary>
    public bool TooLarge => done && tooLarge;

    /// <summary>Starts the transfer; it runs off the calling thread.</summary>
    public TransferOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        operation = new TransferOperation(this);
        if (timeoutSeconds > 0)
        {
            cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        }

        task = Task.Run(RunAsync);
        return operation;
    }

    public bool IsDone => done;

    public TransferOutcome Outcome => done ? outcome : TransferOutcome.Running;

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public long StatusCode => done ? status : 0;

    /// <summary>"HTTP/1.1 {status} {reason}" for an error status, the client's description otherwise; nothing on success.</summary>
    public string? Error => done ? error : null;

    /// <summary>Body bytes received so far.</summary>
    public ulong BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The body of a memory answer once done; an empty body gives an empty array.</summary>
    public byte[]? Bytes => done ? bytes : null;

    /// <summary>The body decoded by the content type's charset, UTF-8 when none.</summary>
    public string? Text => Bytes is { } body ? text ??= Decode(body, charset) : null;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var task = this.task;
        if (task is not null && !done)
        {
            released = true;
            cts.Cancel();
            // The only wait on the caller's thread: the sink must be closed, and removed, before
            // release returns. A cancelled transfer ends at its next read or write.
#pragma warning disable RS0030 // bounded, and the one place a release may wait
            var ended = task.Wait(ReleaseBound);
#pragma warning restore RS0030
            if (!ended)
            {
                var sink = sinkPath is null ? string.Empty
                    : $"; its sink '{sinkPath}' is closed{(removeOnAbort ? " and removed" : string.Empty)} when it ends";
                Log.Warning($"http: the transfer of {Url} did not end within {ReleaseBound.TotalSeconds:0.###} s of its release{sink}");
            }
        }
        abortedByRelease = Complete(TransferOutcome.ConnectionFailed, 0, AbortedError, null, null);
        // The transfer marks itself done just before its task ends, so the task can still be running.
        if (task is null || task.IsCompleted)
        {
            CleanUp();
        }
        else
        {
            task.ContinueWith(_ => CleanUp(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    // After the transfer has ended: a sink it finished after release counts as aborted, and the
    // time-out timer and the message are freed.
    private void CleanUp()
    {
        if (abortedByRelease && sinkKept && removeOnAbort)
        {
            try
            {
                File.Delete(sinkPath!);
            }
            catch (Exception e)
            {
                Log.Warning($"http: the sink '{sinkPath}' of a released transfer could not be removed: {e.Message}");
            }
        }
        cts.Dispose();
        message.Dispose();
        cleanedUp.TrySetResult();
    }

    private void ThrowIfSent()
    {
        if (operation is not null)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
    }

    private async Task RunAsync()
    {
        var token = cts.Token;
        TransferOutcome outcome;
        long status = 0;
        string? error = null;
        string? charset = null;
        byte[]? bytes = null;
        bool overBound = false;
        FileStream? file = null;
        long reserved = 0;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            {
                throw new NotAbsolute(Url);
            }

            message.RequestUri = address;
            using var response = await Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            status = (long)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                charset = response.Content.Headers.ContentType?.CharSet;
                var declared = response.Content.Headers.ContentLength;
                if (maxBodyBytes is { } max && declared > max)
                {
                    throw new BodyTooLarge(max);
                }
                // A release that came first must not create or truncate the sink.
                token.ThrowIfCancellationRequested();
                // Sized for the declared body, never past what the bound lets in: a claim alone allocates little.
                var capacity = declared is > 0 ? (int)Math.Min(declared.Value, Math.Min(maxBodyBytes ?? MemoryBlockSize, Array.MaxLength)) : 0;
                var memory = sinkPath is null ? new MemoryStream(capacity) : null;
                reserved = declared ?? 0;
                Stream sink = memory ?? (Stream)(file = OpenSink(sinkPath!, reserved));
                await CopyBodyAsync(response.Content, sink, token).ConfigureAwait(false);
                if (file is not null)
                {
                    file.Dispose();
                    file = null;
                    sinkKept = true;
                }
                bytes = memory?.ToArray();
                outcome = TransferOutcome.Succeeded;
            }
            else
            {
                // Also a redirect that was not followed: its body is not the resource asked for.
                outcome = TransferOutcome.ErrorStatus;
                error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
            }
        }
        catch (SinkFailure failure)
        {
            outcome = TransferOutcome.BodyFailed;
            error = failure.InnerException!.Message;
        }
        catch (BodyTooLarge tooLarge)
        {
            outcome = TransferOutcome.BodyFailed;
            error = tooLarge.Message;
            overBound = true;
        }
        catch (NotAbsolute notAbsolute)
        {
            outcome = TransferOutcome.ConnectionFailed;
            error = notAbsolute.Message;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            outcome = TransferOutcome.ConnectionFailed;
            error = released ? AbortedError : TimeoutError;
        }
        catch (Exception e)
        {
            outcome = TransferOutcome.ConnectionFailed;
            error = e.Message;
        }
        if (file is not null)
        {
            error = Abandon(file, reserved, error);
        }

        Complete(outcome, status, error, bytes, charset, overBound);
    }

    private async Task CopyBodyAsync(HttpContent content, Stream sink, CancellationToken token)
    {
        var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            var block = new byte[sink is FileStream ? FileBlockSize : MemoryBlockSize];
            int read;
            while ((read = await body.ReadAsync(block, token).ConfigureAwait(false)) > 0)
            {
                if (maxBodyBytes is { } max && Interlocked.Read(ref bytesReceived) + (ulong)read > (ulong)max)
                {
                    throw new BodyTooLarge(max);
                }
                if (BeforeSinkWrite is { } hold)
                {
                    await hold().ConfigureAwait(false);
                }

                token.ThrowIfCancellationRequested();
                try
                {
                    // Synchronous: a write to the file system's cache is short, and an asynchronous
                    // file write only moves it to another thread.
                    sink.Write(block, 0, read);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    throw new SinkFailure(e);
                }
                Interlocked.Add(ref bytesReceived, (ulong)read);
            }
        }
    }

    private static FileStream OpenSink(string path, long declared)
    {
        try
        {
            // Unbuffered: every block is written as it arrives, so closing has nothing left to fail.
            // The declared length is reserved without changing the file's length, which then grows
            // with the bytes written only; the file system need not find space block by block.
            return new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.Read,
                BufferSize = 0,
                PreallocationSize = declared,
            });
        }
        catch (Exception e)
        {
            throw new SinkFailure(e);
        }
    }

    // Closes the sink of a failed transfer and removes it when asked. Whatever stays holds only the
    // bytes written: the space reserved beyond them is given back first. A file that cannot be
    // trimmed or removed is added to the transfer's error rather than hidden.
    private string? Abandon(FileStream file, long reserved, string? error)
    {
        string? trimFailure = null;
        if (reserved > 0)
        {
            try
            {
                file.SetLength(file.Position);
            }
            catch (Exception e)
            {
                trimFailure = e.Message;
            }
        }
        file.Dispose();
        if (removeOnAbort)
        {
            try
            {
                File.Delete(file.Name);
                return error;
            }
            catch (Exception e)
            {
                error = $"{error}; {e.Message}";
            }
        }
        return trimFailure is null ? error : $"{error}; {trimFailure}";
    }

    // False when the request was already done.
    private bool Complete(TransferOutcome outcome, long status, string? error, byte[]? bytes, string? charset, bool tooLarge = false)
    {
        lock (gate)
        {
            if (done)
            {
                return false;
            }

            this.outcome = outcome;
            this.status = status;
            this.error = error;
            this.bytes = bytes;
            this.charset = charset;
            this.tooLarge = tooLarge;
            done = true;
        }
        return true;
    }

    private static string Decode(byte[] body, string? charset)
    {
        var encoding = EncodingOf(charset);
        var preamble = encoding.Preamble;
        var skip = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    private static Encoding EncodingOf(string? charset)
    {
        var name = charset?.Trim().Trim('"');
        if (string.IsNullOrEmpty(name))
        {
            return Encoding.UTF8;
        }

        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // A charset nobody here knows or can decode reads as UTF-8, like an answer that names none.
            return Encoding.UTF8;
        }
    }

    private sealed class BodyTooLarge(long bound) : Exception($"answer larger than {bound} bytes");

    private sealed class NotAbsolute(string url) : Exception($"'{url}' is not an absolute http or https address");

    /// <summary>Writing the body to its sink failed, as opposed to receiving it.</summary>
    private sealed class SinkFailure(Exception inner) : Exception(inner.Message, inner);
}

/// <summary>The pending send of an <see cref="HttpGet"/>.</summary>
public sealed class TransferOperation : IPendingOperation
{
    internal TransferOperation(HttpGet request) => Request = request;

    public HttpGet Request { get; }

    public bool IsDone => Request.IsDone;
}
