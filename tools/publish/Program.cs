using System.CommandLine;
using Tebrin.Platform;

namespace Tebrin.Publish;

/// <summary>The publisher: generates signing keys, packs signed builds into a server tree, verifies trees.</summary>
internal static class Program
{
    internal const int Passed = 0;
    internal const int Failed = 1;
    internal const int UsageError = 2;
    internal const int Unexpected = 70;

    private static int Main(string[] args)
    {
        // The shell's routines log what verify already reports in its own lines.
        Log.Output = TextWriter.Null;
        return Run(args, Console.Out, Console.Error);
    }

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Signs builds of the game's code and lays them out for the update server.")
        {
            KeygenCommand.Create(),
            PackCommand.Create(),
            VerifyCommand.Create(),
        };
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine("error: " + string.Join("; ", parsed.Errors.Select(e => e.Message.TrimEnd('.'))) + " (see --help)");
            return UsageError;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration
            {
                Output = stdout,
                Error = stderr,
                EnableDefaultExceptionHandler = false,
            });
        }
        catch (UserError ex)
        {
            stderr.WriteLine("error: " + ex.Message);
            return UsageError;
        }
        catch (Exception ex)
        {
            // Not foreseen, a disk failing mid-write say: the whole trace, so it can be found.
            stderr.WriteLine(ex.ToString());
            return Unexpected;
        }
    }
}
