using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tebrin.Launch.Tests;

/// <summary>
/// A private Xvfb whose one screen is kept in a file, so a test can read what is shown at the
/// moment of its choosing instead of asking the program under test for a screenshot.
/// </summary>
public sealed class FramebufferScreen : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly Process server;
    private readonly string folder;
    private string display = "";

    private FramebufferScreen(Process server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    /// <summary>The environment a child needs to open its window on this screen.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = display };

    /// <summary>
    /// Starts Xvfb with a screen of the given size, or answers null when it cannot be started.
    /// A window of the screen's size then covers it from the top-left corner.
    /// </summary>
    public static async Task<FramebufferScreen?> StartAsync(int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("tebrin-screen-").FullName;
        Process server;
        try
        {
            // -noreset: the screen stays as it is when its last client goes.
            server = Process.Start(new ProcessStartInfo("Xvfb")
            {
                ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", folder, "-nolisten", "tcp", "-noreset" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Directory.Delete(folder, recursive: true);
            return null;
        }
        // Its warnings are drained unread, so a full pipe never stalls it.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var screen = new FramebufferScreen(server, folder);
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            // With -displayfd the server picks a free display and writes its number there.
            var number = await server.StandardOutput.ReadLineAsync(limit.Token);
            if (!string.IsNullOrWhiteSpace(number))
            {
                screen.display = ":" + number.Trim();
                return screen;
            }
        }
        catch (OperationCanceledException)
        {
            // Told below.
        }
        screen.Dispose();
        throw new InvalidOperationException($"Xvfb gave no display number within {Limit.TotalSeconds} s");
    }

    /// <summary>What the screen shows now.</summary>
    public WindowScreenshot Read() => WindowScreenshot.LoadXwd(Path.Combine(folder, "Xvfb_screen0"));

    public void Dispose()
    {
        // SIGTERM lets Xvfb remove its socket, lock file and screen file.
        if (!server.HasExited && (Kill(server.Id, 15) != 0 || !server.WaitForExit(Limit)))
        {
            server.Kill();
        }
        server.WaitForExit(Limit);
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
