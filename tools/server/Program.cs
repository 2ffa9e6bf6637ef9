using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tebrin.Server;

/// <summary>Serves a publisher's tree over HTTP on the loopback address, for development and demos.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "folder that holds update/mobil/...", Required = true };
        var port = new Option<int>("--port") { Description = "port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        var rate = new Option<int>("--rate") { Description = "bytes per second for file bodies (0: no limit)", DefaultValueFactory = _ => 0 };
        var command = new RootCommand("Static update server for development") { root, port, rate };
        command.SetAction(parse =>
        {
            var folder = parse.GetValue(root)!;
            if (!folder.Exists)
            {
                Console.Error.WriteLine($"tebrin-server: no such folder: {folder.FullName}");
                return 2;
            }
            Run(folder.FullName, parse.GetValue(port), parse.GetValue(rate));
            return 0;
        });
        return command.Parse(args).Invoke();
    }

    private static void Run(string root, int port, int bytesPerSecond)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders().AddSimpleConsole(o => o.SingleLine = true);
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.Run(context => Serve(context, root, bytesPerSecond));
        app.Lifetime.ApplicationStarted.Register(() =>
            Console.WriteLine($"serving {root} on {string.Join(", ", app.Urls)}"));
        app.Run();
    }

    private static async Task Serve(HttpContext context, string root, int bytesPerSecond)
    {
        var relative = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // Only files inside the root are served.
        var inside = full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!HttpMethods.IsGet(context.Request.Method) || !inside || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using var file = File.OpenRead(full);
        context.Response.ContentLength = file.Length;
        context.Response.ContentType = full.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
        // Only the build's files are slowed: the manifest and signature must beat the shell's 5 s limit.
        var slowed = bytesPerSecond > 0 && !full.EndsWith(".json", StringComparison.Ordinal) && !full.EndsWith(".sig", StringComparison.Ordinal);
        var chunk = slowed ? Math.Max(1, bytesPerSecond / 20) : 81920;
        var buffer = new byte[chunk];
        int read;
        while ((read = await file.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            if (slowed)
            {
                await Task.Delay(50, context.RequestAborted);
            }
        }
    }
}
