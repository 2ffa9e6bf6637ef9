using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Tebrin.Testing;

/// <summary>
/// A real Kestrel server on a free 127.0.0.1 port. It serves a folder tree, or answers every
/// request with one handler; per-file overrides let a test answer an error status, cut a body
/// short, hold it on a gate or never end it.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly WebApplication app;
    private readonly Func<HttpContext, string, Task> fallback;
    private readonly ConcurrentDictionary<string, Func<HttpContext, string, Task>> overrides = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private LoopbackServer(WebApplication app, string root, Func<HttpContext, string, Task> fallback)
    {
        this.app = app;
        this.fallback = fallback;
        Root = root;
    }

    /// <summary>The folder whose tree is served; empty for a server that answers with one handler.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:port", without a final slash.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>Every request as "path User-Agent", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Raised with each request's path as it arrives, before it is answered.</summary>
    public event Action<string>? Arrived;

    /// <summary>Paths of held answers whose client went away before the gate opened.</summary>
    public ConcurrentQueue<string> Abandoned { get; } = new();

    /// <summary>Serves the files under <paramref name="root"/>; a request for a missing file gets 404.</summary>
    public static Task<LoopbackServer> StartAsync(string root) => StartAsync(root, ServeFileAsync);

    /// <summary>Answers every request that no override takes with <paramref name="handler"/>.</summary>
    public static Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler) => StartAsync("", (c, _) => handler(c));

    /// <summary>Answers requests for a file name (the last path segment) with <paramref name="handler"/>, given the file's path under the root.</summary>
    public void Override(string fileName, Func<HttpContext, string, Task> handler) => overrides[fileName] = handler;

    public void Status(string fileName, int status) => Override(fileName, (c, _) =>
    {
        c.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    /// <summary>
    /// Sends the first <paramref name="bytes"/> of the file, then waits for <paramref name="gate"/> and sends the rest;
    /// <paramref name="holding"/> completes once those first bytes are out and the answer waits.
    /// </summary>
    public void HoldAfter(string fileName, int bytes, Task gate, TaskCompletionSource? holding = null) => Override(fileName, async (c, path) =>
    {
        var body = await File.ReadAllBytesAsync(path);
        await SendPartAsync(c, body.AsMemory(0, bytes), body.Length);
        holding?.TrySetResult();
        try
        {
            await gate.WaitAsync(c.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            Abandoned.Enqueue(c.Request.Path.Value ?? "/");
            return;
        }
        await c.Response.Body.WriteAsync(body.AsMemory(bytes));
    });

    /// <summary>Sends the first <paramref name="bytes"/> of the file and drops the connection.</summary>
    public void DropAfter(string fileName, int bytes) => Override(fileName, async (c, path) =>
    {
        var body = await File.ReadAllBytesAsync(path);
        await SendPartAsync(c, body.AsMemory(0, bytes), body.Length);
        c.Abort();
    });

    /// <summary>Serves other bytes than the file under the root.</summary>
    public void Serve(string fileName, byte[] body) => Override(fileName, async (c, _) =>
    {
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    });

    /// <summary>Serves the file under the root with the given content type.</summary>
    public void ContentType(string fileName, string contentType) => Override(fileName, (c, path) =>
    {
        c.Response.ContentType = contentType;
        return ServeFileAsync(c, path);
    });

    /// <summary>Answers with a body that never ends (chunked, no length) until the client goes away.</summary>
    public void Endless(string fileName) => Override(fileName, async (c, _) =>
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'A');
        try
        {
            while (true)
            {
                await c.Response.Body.WriteAsync(block, c.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading.
        }
    });

    /// <summary>Sends the status line and <paramref name="bytes"/> zero bytes of body, so the client is mid-transfer.</summary>
    public static Task SendPartAsync(HttpContext context, int bytes, long? contentLength = null) =>
        SendPartAsync(context, new byte[bytes], contentLength);

    /// <summary>Sends the status line and <paramref name="part"/>, flushed, under the given declared length.</summary>
    public static async Task SendPartAsync(HttpContext context, ReadOnlyMemory<byte> part, long? contentLength)
    {
        context.Response.ContentLength = contentLength;
        await context.Response.Body.WriteAsync(part);
        await context.Response.Body.FlushAsync();
    }

    /// <summary>Holds the request open until the client goes away.</summary>
    public static Task StallAsync(HttpContext context) =>
        Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);

    /// <summary>Polls as a frame loop would, for at most ten seconds.</summary>
    public static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }
        Assert.True(condition(), "the transfer did not get there within ten seconds");
    }

    /// <summary>Completes when a client went away before its answer was complete.</summary>
    public Task WaitAbortedAsync() => aborted.Task.WaitAsync(Patience);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static async Task<LoopbackServer> StartAsync(string root, Func<HttpContext, string, Task> fallback)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app, root, fallback);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseAddress = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        return server;
    }

    private static async Task ServeFileAsync(HttpContext context, string path)
    {
        if (!File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var body = await File.ReadAllBytesAsync(path);
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }

    private Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        Requests.Enqueue(path + " " + context.Request.Headers.UserAgent);
        Arrived?.Invoke(path);
        context.RequestAborted.Register(() => aborted.TrySetResult());
        var full = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        return overrides.TryGetValue(Path.GetFileName(path), out var handler) ? handler(context, full) : fallback(context, full);
    }
}
