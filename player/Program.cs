/*
 * Turns the command line into the process exit code through a command built around Launch.Run.
 */
namespace Tebrin.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        var command = PlayerCommand.Create(Launch.Run);
        var parsed = command.Parse(args);
        // Parse errors return before Invoke, so the command does not run on bad arguments.
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine(PlayerCommand.DescribeErrors(parsed));
            return ExitCodes.Usage;
        }
        return parsed.Invoke();
    }
}
