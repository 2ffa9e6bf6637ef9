using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Tebrin.Server.Tests;

/// <summary>How a server run ended, with everything it wrote.</summary>
internal sealed record ServerResult(int ExitCode, string Out, string Err)
{
    internal string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>The built server as a child process; the test that starts it ends it by its id.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    // A guard against a hang, not a measure: a busy machine may take long to start the server.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    private readonly Process process;

    private ServerProcess(IEnumerable<string> arguments)
    {
        // The dotnet host that runs the tests, which sets this variable for them.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == "ServerAssembly").Value!);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        process = Process.Start(start)!;
    }

    [GeneratedRegex(@"^serving .* on (http://127\.0\.0\.1:\d+) ")]
    private static partial Regex ServingLine();

    /// <summary>Runs the server with <paramref name="arguments"/> to its end.</summary>
    internal static async Task<ServerResult> RunAsync(params string[] arguments)
    {
        using var child = new ServerProcess(arguments);
        using var guard = new CancellationTokenSource(Guard);
        var stdout = child.process.StandardOutput.ReadToEndAsync(guard.Token);
        var stderr = child.process.StandardError.ReadToEndAsync(guard.Token);
        await child.process.WaitForExitAsync(guard.Token);
        return new ServerResult(child.process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Starts the server on a free port and gives it with the address its serving line names.</summary>
    internal static async Task<(ServerProcess Server, Uri Address)> StartAsync(params string[] arguments)
    {
        var child = new ServerProcess([.. arguments, "--port", "0"]);
        using var guard = new CancellationTokenSource(Guard);
        var stderr = child.process.StandardError.ReadToEndAsync(guard.Token);
        var read = new StringBuilder();
        while (await child.process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            read.Append(line).Append('\n');
            if (ServingLine().Match(line) is { Success: true } serving)
            {
                // Its request lines must not fill the pipe and stall it.
                _ = child.process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
                return (child, new Uri(serving.Groups[1].Value));
            }
        }
        child.Dispose();
        throw new InvalidOperationException($"the server ended before serving\n--- stdout\n{read}--- stderr\n{await stderr}");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
