using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tebrin.Platform.Tests;

/// <summary>A Kestrel server on a free loopback port that answers every request with one handler.</summary>
sealed class HttpTestServer : IAsyncDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly WebApplication _app;

    HttpTestServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Completes when the client's connection went away before the handler finished.</summary>
    public TaskCompletionSource Aborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<HttpTestServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        HttpTestServer? server = null;
        app.Run(context =>
        {
            context.RequestAborted.Register(() => server!.Aborted.TrySetResult());
            return handler(context);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features
            .GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        return server = new HttpTestServer(app, address);
    }

    /// <summary>Sends the status line and part of the body, so the client is mid-transfer.</summary>
    public static async Task SendPartAsync(HttpContext context, int bytes, long? contentLength = null)
    {
        context.Response.ContentLength = contentLength;
        await context.Response.Body.WriteAsync(new byte[bytes]);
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
            await Task.Delay(5);
        Assert.True(condition(), "the transfer did not get there within ten seconds");
    }

    public static Task WaitDoneAsync(HttpGet request) => WaitUntilAsync(() => request.IsDone);

    public Task WaitAbortedAsync() => Aborted.Task.WaitAsync(Patience);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
