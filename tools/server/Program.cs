using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tebrin.Server;

/// <summary>Serves a publisher's tree over HTTP on the loopback address, for development and demos.</summary>
internal static class Program
{
    internal const int UsageError = 2;
    internal const int Unexpected = 70;

    private static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    internal static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new Option<string>("--root") { Description = "folder that holds update/mobil/...", Required = true };
        var port = new Option<int>("--port") { Description = "port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        var rate = new Option<int>("--rate") { Description = "bytes per second for the build's files (0: no limit)", DefaultValueFactory = _ => 0 };
        var command = new RootCommand("Static update server for development; Ctrl+C stops it") { root, port, rate };
        ParseResult parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine("error: " + string.Join("; ", parsed.Errors.Select(e => e.Message.TrimEnd('.'))) + " (see --help)");
            return UsageError;
        }
        if (parsed.Action is not null)
        {
            // --help and --version.
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = stdout, Error = stderr });
        }
        try
        {
            string folder = parsed.GetRequiredValue(root);
            int number = parsed.GetValue(port);
            int bytesPerSecond = parsed.GetValue(rate);
            if (number is < 0 or > 65535)
            {
                throw new UserError($"--port {number}: a port is a number from 0 to 65535");
            }
            if (bytesPerSecond < 0)
            {
                throw new UserError($"--rate {bytesPerSecond}: bytes per second, 0 (no limit) or more");
            }
            if (!Directory.Exists(folder))
            {
                throw new UserError(File.Exists(folder) ? $"--root {folder}: not a folder" : $"--root {folder}: no such folder");
            }
            await using WebApplication app = Build(RealPath(folder), number, bytesPerSecond);
            try
            {
                await app.StartAsync();
            }
            catch (IOException ex) when (ex.InnerException is AddressInUseException)
            {
                throw new UserError(ex.Message);
            }
            stdout.WriteLine($"serving {folder} on {string.Join(", ", app.Urls)} (Ctrl+C stops it)");
            await app.WaitForShutdownAsync();
            return 0;
        }
        catch (UserError ex)
        {
            stderr.WriteLine("error: " + ex.Message);
            return UsageError;
        }
        catch (Exception ex)
        {
            stderr.WriteLine(ex.ToString());
            return Unexpected;
        }
    }

    private static WebApplication Build(string realRoot, int port, int bytesPerSecond)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders().AddSimpleConsole(o => o.SingleLine = true);
        // A failed start reaches RunAsync, which says it once: one line for a port in use, the trace otherwise.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // The serving line names the root, the address and how to stop; the host's own lines would name its content root.
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.Run(context => Serve(context, realRoot, bytesPerSecond));
        return app;
    }

    private static async Task Serve(HttpContext context, string realRoot, int bytesPerSecond)
    {
        // Fixed names change content at each publish: every answer is revalidated, so a cache never
        // pairs a new manifest with an old file.
        context.Response.Headers.CacheControl = "no-cache";
        if (!HttpMethods.IsGet(context.Request.Method) || FileUnder(realRoot, context.Request.Path.Value ?? "/") is not { } path)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        FileStream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // Gone or closed since the path was checked: as if it had never been there.
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using var _ = file;
        // Taken from the open file, so the validators describe the very bytes sent even if publishing moves a new file in.
        var validators = Validators.Of(file.Length, File.GetLastWriteTimeUtc(file.SafeFileHandle));
        validators.WriteTo(context.Response);
        if (validators.Match(context.Request))
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        context.Response.ContentLength = file.Length;
        context.Response.ContentType = path.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
        (int chunk, bool paced) = Pace(path, bytesPerSecond);
        var buffer = new byte[chunk];
        int read;
        while ((read = await file.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            if (paced)
            {
                await Task.Delay(1000 / PacedWritesPerSecond, context.RequestAborted);
            }
        }
    }

    private const int PacedWritesPerSecond = 20;

    /// <summary>
    /// How a file's body is sent: bytes per write, and whether each write waits its share of a second.
    /// Only the build's files are paced: the manifest and signature must beat the shell's 5 s limit.
    /// </summary>
    internal static (int Chunk, bool Paced) Pace(string path, int bytesPerSecond)
    {
        bool paced = bytesPerSecond > 0
            && !path.EndsWith(".json", StringComparison.Ordinal)
            && !path.EndsWith(".sig", StringComparison.Ordinal);
        return paced ? (Math.Max(1, bytesPerSecond / PacedWritesPerSecond), true) : (81920, false);
    }

    /// <summary>The real path of the file a request names, or null unless it is a file whose real path lies under the root.</summary>
    internal static string? FileUnder(string realRoot, string requestPath)
    {
        try
        {
            var relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
            var lexical = Path.GetFullPath(Path.Combine(realRoot, relative));
            if (!Inside(realRoot, lexical))
            {
                return null;
            }
            // A link anywhere on the way may lead out of the root; what is served is the path that was checked.
            var real = RealPath(lexical);
            return Inside(realRoot, real) && File.Exists(real) ? real : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static bool Inside(string root, string path) =>
        path.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // As the kernel counts them before it gives up on a path.
    private const int MostLinks = 40;

    /// <summary>The absolute path with every symbolic link on it resolved, component by component; the path need not exist.</summary>
    internal static string RealPath(string path)
    {
        int links = 0;
        return Resolve(Path.Combine(Directory.GetCurrentDirectory(), path), ref links);
    }

    private static string Resolve(string absolute, ref int links)
    {
        string current = Path.GetPathRoot(absolute)!;
        foreach (string part in absolute[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                // The path so far has no links left, so its parent in the text is its parent on disk.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MostLinks)
                {
                    throw new IOException($"{next}: too many levels of symbolic links");
                }
                next = Resolve(Path.Combine(current, target), ref links);
            }
            current = next;
        }
        return current;
    }
}

/// <summary>A fault in what the user gave: reported as one line and exit code 2.</summary>
internal sealed class UserError(string message) : Exception(message);
