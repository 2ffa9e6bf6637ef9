using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tebrin.Launch.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb when one is installed, else the session's own
/// display. Shared by the tests of a class; the Xvfb server ends with it. When there is neither,
/// it says so on the test run's console, where a skip's own reason does not show by default.
/// </summary>
public sealed class XvfbDisplay(IMessageSink diagnostics) : IAsyncLifetime
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);
    private const int SigTerm = 15;

    private readonly StringBuilder serverErrors = new();
    private Process? server;

    /// <summary>The DISPLAY value for child processes; null when none is available.</summary>
    public string? Display { get; private set; }

    /// <summary>Why there is no display.</summary>
    public string Unavailable { get; private set; } = string.Empty;

    /// <summary>The environment a child needs to open its window here.</summary>
    public IReadOnlyDictionary<string, string?> Environment =>
        new Dictionary<string, string?> { ["DISPLAY"] = Display };

    public async Task InitializeAsync()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Display = System.Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } session ? session : null;
            Unavailable = "neither Xvfb (apt-get install xvfb) nor a DISPLAY is available";
            if (Display is null)
            {
                diagnostics.OnMessage(new DiagnosticMessage("the window tests skip: " + Unavailable));
            }
            return;
        }

        // With -displayfd the server picks a free display and writes its number to that descriptor.
        // Without -noreset it resets whenever its last client leaves and refuses whoever connects meanwhile.
        var start = new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-noreset" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, e) =>
        {
            lock (serverErrors)
            {
                serverErrors.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();

        using var limit = new CancellationTokenSource(StartLimit);
        string? number;
        try
        {
            number = await server.StandardOutput.ReadLineAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            number = null;
        }
        if (string.IsNullOrWhiteSpace(number))
        {
            string errors;
            lock (serverErrors)
            {
                errors = serverErrors.ToString();
            }
            throw new InvalidOperationException($"Xvfb gave no display number within {StartLimit.TotalSeconds} s:\n{errors}");
        }
        Display = ":" + number.Trim();
    }

    public Task DisposeAsync()
    {
        if (server is not null)
        {
            // SIGTERM lets Xvfb remove its socket and lock file in /tmp; SIGKILL leaves them behind.
            if (!server.HasExited && (Kill(server.Id, SigTerm) != 0 || !server.WaitForExit(StopLimit)))
            {
                server.Kill(entireProcessTree: true);
            }
            // Bounded: something that inherited the server's pipes can keep them open.
            server.WaitForExit(StopLimit);
            server.Dispose();
        }
        return Task.CompletedTask;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static string? FindOnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
