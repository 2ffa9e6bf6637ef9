namespace Tebrin.Platform;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's log: one entry per call, to standard output and to any in-process listeners.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? output;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Where lines go; standard output unless replaced.</summary>
    public static TextWriter Output
    {
        get => output ?? Console.Out;
        set => output = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        WriteLine(level, message);
        // Each listener on its own, so a failing one neither escapes nor silences the others.
        foreach (var handler in Written?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<LogLevel, string>)handler)(level, message);
            }
            catch (Exception exception)
            {
                // Straight to the output: through the listeners it could fail again and recurse.
                WriteLine(LogLevel.Error, exception.ToString());
            }
        }
    }

    private static void WriteLine(LogLevel level, string message)
    {
        lock (Gate)
        {
            Output.Write(Format(level, message));
            Output.Flush();
        }
    }

    /// <summary>The word that starts a line of the given level.</summary>
    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => level.ToString(),
    };

    /// <summary>Prefix of every line after the first of a multi-line entry.</summary>
    public const string ContinuationIndent = "    ";

    /// <summary>
    /// One entry as it appears on standard output: "level: message", later lines of the message
    /// indented so that a reader can tell where the next entry starts. Lines split on '\n' only;
    /// every other character of the message goes out unchanged.
    /// </summary>
    public static string Format(LogLevel level, string message)
    {
        var lines = message.Split('\n');
        var text = new System.Text.StringBuilder();
        text.Append(LevelWord(level)).Append(": ").Append(lines[0]).Append('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            text.Append(ContinuationIndent).Append(lines[i]).Append('\n');
        }
        return text.ToString();
    }
}
