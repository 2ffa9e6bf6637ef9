using Tebrin.Platform;

namespace Tebrin.Shell.Launch.Tests;

/// <summary>One log entry as the child wrote it: its level word and its message with every line restored.</summary>
public readonly record struct LogEntry(string Level, string Message)
{
    public override string ToString() => Level + ": " + Message;
}

/// <summary>What a scenario printed: its log entries and its own fact lines, each in order.</summary>
public sealed record ScenarioOutput(PlayerResult Result, IReadOnlyList<LogEntry> Log, IReadOnlyList<string> Facts)
{
    /// <summary>Messages of the entries whose message starts with <paramref name="prefix"/>.</summary>
    public List<string> Messages(string prefix) =>
        Log.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>The fact lines that start with <paramref name="word"/> and a blank, without it.</summary>
    public List<string> FactsOf(string word) =>
        Facts.Where(f => f.StartsWith(word + " ", StringComparison.Ordinal)).Select(f => f[(word.Length + 1)..]).ToList();

    public override string ToString() => Result.ToString();

    /// <summary>
    /// Splits standard output into log entries ("level: message", later lines indented) and the
    /// host's plain lines.
    /// </summary>
    public static ScenarioOutput Parse(PlayerResult result)
    {
        var log = new List<LogEntry>();
        var facts = new List<string>();
        var lines = result.Stdout.Split('\n');
        // The text ends with a line break, so the last element is empty.
        for (var i = 0; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            if (line.StartsWith(Platform.Log.ContinuationIndent, StringComparison.Ordinal) && log.Count > 0)
            {
                var last = log[^1];
                log[^1] = last with { Message = last.Message + "\n" + line[Platform.Log.ContinuationIndent.Length..] };
                continue;
            }
            var level = Enum.GetValues<LogLevel>().Select(Platform.Log.LevelWord)
                .FirstOrDefault(word => line.StartsWith(word + ": ", StringComparison.Ordinal));
            if (level is null)
            {
                facts.Add(line);
            }
            else
            {
                log.Add(new LogEntry(level, line[(level.Length + 2)..]));
            }
        }
        return new ScenarioOutput(result, log, facts);
    }
}

/// <summary>
/// Runs the scenario host (tests/Tebrin.ShellHost) as a child process: one scenario of the shell's
/// code loading and start-up routines per process, since their state lives for the process.
/// </summary>
public static class ScenarioHost
{
    public static string HostPath => PlayerProcess.ShellHostPath;

    /// <summary>A fixture module shipped beside the host as bytes.</summary>
    public static string Fixture(string assemblyName) =>
        Path.Combine(Path.GetDirectoryName(HostPath)!, "fixtures", assemblyName + ".dll.bytes");

    /// <summary>An assembly file of the host's own, as the host loaded it.</summary>
    public static string HostAssemblyFile(string assemblyName) =>
        Path.Combine(Path.GetDirectoryName(HostPath)!, assemblyName + ".dll");

    /// <summary>Runs one scenario to its end and insists that it ended normally.</summary>
    public static async Task<ScenarioOutput> RunAsync(params string[] arguments)
    {
        var result = await PlayerProcess.RunAsync(arguments, program: HostPath);
        Assert.False(result.TimedOut, result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        return ScenarioOutput.Parse(result);
    }
}
