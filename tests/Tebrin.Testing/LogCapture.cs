using Tebrin.Platform;

namespace Tebrin.Testing;

/// <summary>
/// Log entries written while it lives. The log is process-wide and test classes run in parallel, so
/// by default only entries written on the creating thread are kept; a test whose code logs from
/// other threads asks for all of them and keeps its own to itself by what it filters on, or by
/// running alone.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly bool allThreads;
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public LogCapture(bool allThreads = false)
    {
        this.allThreads = allThreads;
        Log.Written += OnWritten;
    }

    /// <summary>The entries so far, in the order they were written.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    /// <summary>Each entry as "level: message".</summary>
    public IReadOnlyList<string> Lines => [.. Entries.Select(e => Log.LevelWord(e.Level) + ": " + e.Message)];

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        if (allThreads || Environment.CurrentManagedThreadId == thread)
        {
            lock (entries)
            {
                entries.Add((level, message));
            }
        }
    }
}
