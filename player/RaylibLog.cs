using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tebrin.Player;

/// <summary>
/// Raylib's log lines, written to standard output as Raylib itself writes them, and the watch over
/// its window start: when its platform start fails, Raylib logs it and goes on into GL calls
/// through null pointers, so the process ends here, in the log call, before Raylib returns.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>The start of the one line on standard error when the window cannot start.</summary>
    public const string WindowFailedLine = "the window could not start: ";

    private const string GlfwError = "GLFW: Error: ";
    private const string GlfwDescription = "Description: ";

    // What Raylib logs just before it returns from a platform start that failed.
    private static readonly string[] FailedStart =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to initialize Window",
    ];

    private static bool starting;
    private static string? platformError;

    /// <summary>Raylib's InitWindow; when the window cannot start, one line on standard error and exit code 3.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&Write);
        starting = true;
        Raylib.InitWindow(width, height, title);
        starting = false;
        if (!Raylib.IsWindowReady())
        {
            CannotStart(platformError ?? "Raylib reports the window as not ready");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        var logLevel = (TraceLogLevel)level;
        Console.Out.WriteLine($"{Word(logLevel)}: {text}");
        if (!starting)
        {
            // Raylib's own log call ends the process on a fatal entry; a callback takes that over.
            if (logLevel == TraceLogLevel.Fatal)
            {
                Environment.Exit(ExitCodes.Failed);
            }
            return;
        }
        // The first platform error is the cause; later ones follow from it.
        if (text.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            var description = text.IndexOf(GlfwDescription, StringComparison.Ordinal);
            platformError ??= description < 0 ? text : text[(description + GlfwDescription.Length)..];
        }
        else if (logLevel == TraceLogLevel.Fatal || FailedStart.Contains(text, StringComparer.Ordinal))
        {
            CannotStart(platformError ?? text);
        }
    }

    private static void CannotStart(string reason)
    {
        Console.Error.WriteLine(WindowFailedLine + reason);
        Environment.Exit(ExitCodes.NoDisplay);
    }

    private static string Word(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => level.ToString().ToUpperInvariant(),
    };
}
