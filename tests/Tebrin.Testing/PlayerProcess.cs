using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Tebrin.Testing;

/// <summary>How a child program ended, with everything it wrote.</summary>
public sealed record PlayerResult(int ExitCode, string Stdout, string Stderr, bool TimedOut)
{
    public IReadOnlyList<string> StdoutLines => Lines(Stdout);

    public IReadOnlyList<string> StderrLines => Lines(Stderr);

    /// <summary>Log entries of one level: the stdout lines that start with "info: ", "warning: " or "error: ".</summary>
    public IReadOnlyList<string> LogLines(string levelWord) =>
        StdoutLines.Where(line => line.StartsWith(levelWord + ": ", StringComparison.Ordinal)).ToList();

    /// <summary>Everything, for assertion messages.</summary>
    public override string ToString() =>
        $"exit code {ExitCode}{(TimedOut ? " (killed: timed out)" : string.Empty)}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";

    internal static List<string> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd('\r')).ToList();
}

/// <summary>
/// Runs the built player, or another program the tests build, as a child process: captures its
/// standard output and error, bounds it by a time-out, and kills its whole tree when that passes
/// or when the test lets go of it.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    // After a kill: a grandchild that outlives it can hold the pipes open forever.
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string?> Found)> awaited = [];
    private bool stdoutEnded;
    private bool disposed;

    private PlayerProcess(Process process) => this.process = process;

    /// <summary>The player's built assembly.</summary>
    public static string PlayerPath => BuiltProgram("PlayerAssembly");

    /// <summary>The window probe's built assembly.</summary>
    public static string WindowProbePath => BuiltProgram("WindowProbeAssembly");

    /// <summary>The scenario host's built assembly.</summary>
    public static string ShellHostPath => BuiltProgram("ShellHostAssembly");

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts <paramref name="program"/> (the player unless given) with the test's environment,
    /// changed by <paramref name="environment"/> (a null value removes a variable).
    /// </summary>
    public static PlayerProcess Start(
        IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string?>? environment = null,
        string? program = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(program ?? PlayerPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // Mesa's software renderer would otherwise start a thread per core.
        start.Environment["LP_NUM_THREADS"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        var child = new PlayerProcess(new Process { StartInfo = start });
        child.process.OutputDataReceived += (_, e) => child.AppendStdout(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Append(child.stderr, e.Data);
        child.process.Start();
        child.process.StandardInput.Close();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Starts a child and waits for its end.</summary>
    public static async Task<PlayerResult> RunAsync(
        IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string?>? environment = null,
        string? program = null,
        TimeSpan? timeout = null)
    {
        using var child = Start(arguments, environment, program);
        return await child.WaitAsync(timeout);
    }

    /// <summary>The first line on standard output that matches, once it is written; null if the output ends without one.</summary>
    public Task<string?> StdoutLineAsync(Func<string, bool> match)
    {
        var found = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (stdout)
        {
            var line = PlayerResult.Lines(stdout.ToString()).FirstOrDefault(match);
            if (line is not null || stdoutEnded)
            {
                found.SetResult(line);
            }
            else
            {
                awaited.Add((match, found));
            }
        }
        return found.Task;
    }

    /// <summary>
    /// Waits until the child writes a standard output line holding <paramref name="text"/>: true
    /// then, false when its output ends first or the time-out passes.
    /// </summary>
    public async Task<bool> WaitForLineAsync(string text, TimeSpan? timeout = null)
    {
        try
        {
            var line = await StdoutLineAsync(l => l.Contains(text, StringComparison.Ordinal)).WaitAsync(timeout ?? DefaultTimeout);
            return line is not null;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>The child's peak resident memory so far, in bytes; readable only while it runs.</summary>
    public long PeakResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        throw new InvalidOperationException($"process {process.Id} has no peak resident figure: it has ended");
    }

    /// <summary>Kills the child's tree if it still runs, and gives what it wrote.</summary>
    public async Task<PlayerResult> StopAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        return await WaitAsync();
    }

    /// <summary>Waits for the end; past the time-out the process tree is killed and the result says so.</summary>
    public async Task<PlayerResult> WaitAsync(TimeSpan? timeout = null)
    {
        var timedOut = false;
        using (var limit = new CancellationTokenSource(timeout ?? DefaultTimeout))
        {
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                timedOut = true;
                process.Kill(entireProcessTree: true);
            }
        }
        // Also drains both streams to their end.
        if (timedOut)
        {
            using var drain = new CancellationTokenSource(DrainLimit);
            try
            {
                await process.WaitForExitAsync(drain.Token);
            }
            catch (OperationCanceledException)
            {
                // What was read so far is the result.
            }
        }
        else
        {
            await process.WaitForExitAsync();
        }
        lock (stdout)
        {
            return new PlayerResult(process.ExitCode, stdout.ToString(), stderr.ToString(), timedOut);
        }
    }

    /// <summary>Kills the process tree unless it has ended; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(DrainLimit);
            }
        }
        finally
        {
            process.Dispose();
        }
    }

    private void AppendStdout(string? line)
    {
        lock (stdout)
        {
            Append(stdout, line);
            stdoutEnded = line is null;
            foreach (var waiter in awaited.Where(w => stdoutEnded || w.Match(line!)).ToList())
            {
                waiter.Found.SetResult(stdoutEnded ? null : line);
                awaited.Remove(waiter);
            }
        }
    }

    private void Append(StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (stdout)
        {
            text.Append(line).Append('\n');
        }
    }

    private static string BuiltProgram(string key)
    {
        var path = typeof(PlayerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == key).Value!;
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{key} is not built where the test project expects it", path);
        }
        return path;
    }

    /// <summary>The same dotnet host that runs the tests.</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
