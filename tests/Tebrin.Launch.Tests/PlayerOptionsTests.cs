/*
 * Starts the player as a child process and judges it by exit code and output: 2 for a bad command
 * line, 3 for a window without a display, 0 for a finished headless run. Tests that get past
 * option parsing bring their own PlayerFolders, deleted when the test ends.
 */
namespace Tebrin.Launch.Tests;

/// <summary>The player's command line and its exits, run as a child process.</summary>
public sealed class PlayerOptionsTests
{
    private const string NoDisplayLine = "no display: run under a desktop, under xvfb-run, or with --headless";

    /// <summary>
    /// The second value is text the error line must contain. The row with frame -1 also passes
    /// --screenshot, so the bad number is at fault there and not the missing partner, which the
    /// next row covers.
    /// </summary>
    [Theory]
    [InlineData("--screen 540", "--screen")]
    [InlineData("--screen 0x960", "--screen")]
    [InlineData("--screen wide", "--screen")]
    [InlineData("--max-frames 0", "--max-frames")]
    [InlineData("--max-frames many", "many")]
    [InlineData("--screenshot-frame -1 --screenshot a.png", "--screenshot-frame")]
    [InlineData("--screenshot-frame 2", "--screenshot-frame needs --screenshot")]
    [InlineData("--headless --screenshot a.png", "--headless")]
    [InlineData("--first-scene", "--first-scene")]
    [InlineData("--unknown", "--unknown")]
    public async Task Bad_options_give_one_line_and_exit_code_2(string options, string named)
    {
        // Splitting at spaces turns "--screen 540" into two arguments, so no row can hold a value
        // with a space in it.
        var result = await PlayerProcess.RunAsync(options.Split(' '));

        Assert.True(result.ExitCode == 2, result.ToString());
        // Single fails on no line as well as on several, and hands the one line on to Contains.
        Assert.Contains(named, Assert.Single(result.StderrLines), StringComparison.Ordinal);
        Assert.Empty(result.Stdout);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":999")]
    public async Task Window_without_a_display_gives_one_line_and_exit_code_3(string? display)
    {
        using var folders = new PlayerFolders();

        var result = await PlayerProcess.RunAsync(folders.Options, new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.True(result.ExitCode == 3, result.ToString());
        // The whole line must match, and it is the same for a null DISPLAY as for a display that
        // cannot be opened.
        Assert.Equal([NoDisplayLine], result.StderrLines);
        Assert.Empty(result.Stdout);
    }

    [Fact]
    public async Task Headless_run_stops_after_max_frames_without_errors_and_creates_the_data_folder()
    {
        using var folders = new PlayerFolders();

        var result = await PlayerProcess.RunAsync([.. folders.Options, "--headless", "--max-frames", "30"]);

        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.ToString());
        Assert.Empty(result.Stderr);
        // The shell's own verdicts on the empty content folder are its tests' business.
        Assert.DoesNotContain(result.LogLines("error"), line => !line.StartsWith("error: [TBKBUK] ", StringComparison.Ordinal));
        // PlayerFolders only names this folder, so finding it shows that the player created it.
        Assert.True(Directory.Exists(folders.Data));
    }

    [Fact]
    public async Task Headless_run_quits_on_its_own_once_the_named_scene_has_loaded()
    {
        using var folders = new PlayerFolders();

        // No frame limit is given, so the scene's loading has to end the run; otherwise the
        // timeout does and the test fails.
        var result = await PlayerProcess.RunAsync(
            [.. folders.Options, "--headless", "--quit-after-scene", "Kabuk"], timeout: TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.ToString());
    }
}
