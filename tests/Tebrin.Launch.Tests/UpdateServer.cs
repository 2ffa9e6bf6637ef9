using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tebrin.Launch.Tests;

/// <summary>
/// A real update server on 127.0.0.1 that serves a publisher's tree, with per-file overrides
/// so a test can answer an error status, cut a body short or hold it.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, string, Task>> overrides = new(StringComparer.Ordinal);

    private UpdateServer(WebApplication app, string root)
    {
        this.app = app;
        Root = root;
    }

    /// <summary>The folder whose update/mobil/... tree is served.</summary>
    public string Root { get; }

    public string BaseAddress { get; private set; } = "";

    /// <summary>Every request as "path User-Agent", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Raised with each request's path as it arrives, before it is answered.</summary>
    public event Action<string>? Arrived;

    /// <summary>Paths of held answers whose client went away before the gate opened.</summary>
    public ConcurrentQueue<string> Abandoned { get; } = new();

    public static async Task<UpdateServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new UpdateServer(app, root);
        app.Run(server.Handle);
        await app.StartAsync();
        server.BaseAddress = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    /// <summary>Answers requests for a file name (the last path segment) with <paramref name="handler"/> instead.</summary>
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
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body.AsMemory(0, bytes));
        await c.Response.Body.FlushAsync();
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
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body.AsMemory(0, bytes));
        await c.Response.Body.FlushAsync();
        c.Abort();
    });

    /// <summary>Serves other bytes than the published file.</summary>
    public void Serve(string fileName, byte[] body) => Override(fileName, async (c, _) =>
    {
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    });

    /// <summary>Serves the published file with the given content type.</summary>
    public void ContentType(string fileName, string contentType) => Override(fileName, async (c, path) =>
    {
        var body = await File.ReadAllBytesAsync(path);
        c.Response.ContentType = contentType;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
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

    private async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        Requests.Enqueue(path + " " + context.Request.Headers.UserAgent);
        Arrived?.Invoke(path);
        var full = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        if (overrides.TryGetValue(Path.GetFileName(path), out var handler))
        {
            await handler(context, full);
            return;
        }
        if (!File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var body = await File.ReadAllBytesAsync(full);
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
