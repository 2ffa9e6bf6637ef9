namespace Tebrin.Publish.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData]
    [InlineData("sign")]
    [InlineData("verify")]
    [InlineData("keygen")]
    public void A_command_line_that_does_not_parse_points_to_help_in_one_line_and_exits_2(params string[] args)
    {
        RunResult result = Publisher.Run(args);

        Assert.Equal(2, result.Code);
        Assert.Equal("", result.Out);
        string error = Assert.Single(result.ErrLines);
        Assert.StartsWith("error: ", error);
        Assert.EndsWith(" (see --help)", error);
    }
}
