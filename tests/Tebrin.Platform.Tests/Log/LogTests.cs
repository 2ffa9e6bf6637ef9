/*
 * Checks how a log entry is laid out and what happens when a listener of Log.Written throws. The
 * first test compares Log.Format with expected text, while the second sends one warning past a
 * throwing listener to a LogCapture and a replaced Log.Output. Output and Written are static, so
 * that test restores both in a finally block.
 */
namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, "plain", "info: plain\n")]
    [InlineData(LogLevel.Warning, "one\ntwo", "warning: one\n    two\n")]
    [InlineData(LogLevel.Error, "one\r\ntwo\r", "error: one\r\n    two\r\n")]
    [InlineData(LogLevel.Info, "trailing\n", "info: trailing\n    \n")]
    [InlineData(LogLevel.Info, " spaced \t", "info:  spaced \t\n")]
    public void An_entry_is_the_level_then_the_message_unchanged_with_later_lines_indented(LogLevel level, string message, string expected)
    {
        Assert.Equal(expected, Log.Format(level, message));
    }

    [Fact]
    public void A_failing_listener_is_written_to_the_output_in_full_and_the_others_still_hear()
    {
        var previous = Log.Output;
        var output = new StringWriter();
        var failure = new InvalidOperationException("listener failed");
        Action<LogLevel, string> failing = (_, _) => throw failure;
        // The failing listener comes first, so the one after it shows the rest still run.
        Log.Written += failing;
        using var capture = new LogCapture();
        Log.Output = output;
        try
        {
            Log.Warning("heard");
        }
        finally
        {
            Log.Output = previous;
            Log.Written -= failing;
        }

        Assert.Equal((LogLevel.Warning, "heard"), Assert.Single(capture.Entries));
        Assert.Equal("warning: heard\n" + Log.Format(LogLevel.Error, failure.ToString()), output.ToString());
        // The test's name can get into this text just through the stack trace, so with the
        // equality above it proves that the trace was written too.
        Assert.Contains(nameof(A_failing_listener_is_written_to_the_output_in_full_and_the_others_still_hear), failure.ToString());
    }
}
