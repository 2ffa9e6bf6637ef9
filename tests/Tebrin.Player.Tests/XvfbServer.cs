using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tebrin.Player.Tests;

/// <summary>
/// One Xvfb process on a display it picks itself, stopped so that it cleans up after itself.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);
    private const int SigTerm = 15;

    private readonly Process process;
    private readonly StringBuilder errors = new();

    private XvfbServer(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
    }

    /// <summary>Where Xvfb is installed; null when it is not on the PATH.</summary>
    public static string? Program { get; } = FindOnPath("Xvfb");

    /// <summary>The DISPLAY value of this server.</summary>
    public string Display { get; private set; } = string.Empty;

    /// <summary>
    /// Starts <paramref name="program"/> with one screen ("WIDTHxHEIGHTxDEPTH") and further options,
    /// once its display is known; fails with the server's own errors when it names none in time.
    /// </summary>
    public static async Task<XvfbServer> StartAsync(string program, string screen, params string[] options)
    {
        // With -displayfd the server picks a free display and writes its number to that descriptor.
        // Without -noreset it resets whenever its last client leaves and refuses whoever connects meanwhile.
        var start = new ProcessStartInfo(program)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }
        var server = new XvfbServer(Process.Start(start)!);
        using var limit = new CancellationTokenSource(StartLimit);
        string? number;
        try
        {
            number = await server.process.StandardOutput.ReadLineAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            number = null;
        }
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Dispose();
            string told;
            lock (server.errors)
            {
                told = server.errors.ToString();
            }
            throw new InvalidOperationException($"Xvfb gave no display number within {StartLimit.TotalSeconds} s:\n{told}");
        }
        server.Display = ":" + number.Trim();
        return server;
    }

    public void Dispose()
    {
        // SIGTERM lets Xvfb remove its socket and lock file in /tmp; SIGKILL leaves them behind.
        if (!process.HasExited && (Kill(process.Id, SigTerm) != 0 || !process.WaitForExit(StopLimit)))
        {
            process.Kill(entireProcessTree: true);
        }
        // Bounded: something that inherited the server's pipes can keep them open.
        process.WaitForExit(StopLimit);
        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
