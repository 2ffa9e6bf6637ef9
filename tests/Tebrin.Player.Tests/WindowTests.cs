/*
 * Runs the window probe or the player as a child process on an X display and compares the pixels
 * shown with positions and colours worked out here. RunProbe, RunPlayer and RunPlayerBehind all go
 * through RequireDisplay first, which decides between running, skipping and failing. Screenshot
 * tests load the PNG the child wrote, the download test reads a second Xvfb while the transfer is
 * held, and the relay tests put a display that refuses clients in front of the shared one. The
 * helpers at the end turn float rectangles and colours into whole pixels and bytes, so the
 * expected values depend on their rounding.
 */
using Tebrin.Platform;
using Tebrin.WindowProbe;

namespace Tebrin.Player.Tests;

/// <summary>The window backend under a real X server, read back through screenshots.</summary>
public sealed class WindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly Pixel White = new(255, 255, 255);
    private static readonly Pixel Text = Colour(WindowProbeScene.TextColour);

    [SkippableFact]
    public async Task Window_backend_draws_labels_and_plain_textures_where_asked()
    {
        var shot = await RunProbe();
        // Serves as the reference for bare background, so nothing in the scene may be drawn over
        // this pixel.
        var background = shot[2, 2];

        Assert.Equal((WindowProbeScene.Width, WindowProbeScene.Height), (shot.Width, shot.Height));
        Assert.True(background.DistanceTo(new Pixel(0, 0, 0)) < 64, $"background {background} is not dark");
        Assert.Equal(background, shot[shot.Width - 1, shot.Height - 1]);
        // Whatever the scene asks for at this place must leave no trace in the picture.
        Assert.Equal(background, Centre(shot, WindowProbeScene.Ghost));

        // Edges fall between pixels; each is rounded to the nearest whole pixel.
        var bar = Edges(WindowProbeScene.Bar);
        var fill = Edges(WindowProbeScene.Fill);
        var grey = Blend(Colour(Texture.PlainGrey.Colour), Texture.PlainGrey.Colour.A, background);
        // Right and Bottom lie one past the last covered pixel, so Right - 1 must be filled and
        // Right must not. Checking both sides of an edge catches a rectangle that is one pixel too
        // large, too small or shifted.
        AssertPixel(shot, fill.Left, fill.Top, White);
        AssertPixel(shot, fill.Right - 1, fill.Bottom - 1, White);
        AssertPixel(shot, fill.Right, fill.Top, grey);
        AssertPixel(shot, bar.Right - 1, bar.Bottom - 1, grey);
        AssertPixel(shot, bar.Left - 1, bar.Top, background);
        AssertPixel(shot, bar.Right, bar.Top, background);
        AssertPixel(shot, bar.Left, bar.Top - 1, background);
        AssertPixel(shot, bar.Left, bar.Bottom, background);

        var status = WindowProbeScene.Status.Rect;
        // Searches the full width and 20 pixels above and below the label, so text drawn outside
        // its rectangle is found and fails the range checks instead of being overlooked.
        var ink = InkBounds(shot, 0, Whole(status.Y) - 20, shot.Width, Whole(status.Height) + 40, Text, 24);
        // Has to come before the position checks, because without any match the bounds hold
        // extreme integers.
        Assert.True(ink.Count > 100, $"only {ink.Count} text-coloured pixels near the status line");
        Assert.InRange(ink.Top, status.Y, status.Y + status.Height);
        Assert.InRange(ink.Bottom, status.Y, status.Y + status.Height);
        // The middle of the ink is measured, not that of the text's layout box, so a few pixels of
        // tolerance allow for uneven letter shapes.
        Assert.InRange((ink.Left + ink.Right) / 2f, status.X + (status.Width / 2) - 3, status.X + (status.Width / 2) + 3);
        Assert.InRange((ink.Top + ink.Bottom) / 2f, status.Y + (status.Height / 2) - 4, status.Y + (status.Height / 2) + 4);

        // A font without these letters would draw a replacement for each, hence the comparison
        // with a row of question marks. Zip pairs the masks by index, which is meaningful as long
        // as both rectangles round to the same size.
        var turkish = InkMask(shot, WindowProbeScene.Turkish.Rect, background);
        var questionMarks = InkMask(shot, WindowProbeScene.QuestionMarks.Rect, background);
        Assert.True(turkish.Count(set => set) > 50, "the Turkish letters left no ink");
        Assert.True(
            turkish.Zip(questionMarks).Count(pair => pair.First != pair.Second) > 50,
            "ğışİĞŞ look like ??????: the font lacks the Turkish letters");
    }

    [SkippableFact]
    public async Task Without_the_font_labels_fall_back_to_the_built_in_font_with_one_warning()
    {
        // Nothing creates this file, and the path doubles as the text the warning must name.
        var missing = Path.Combine(Path.GetTempPath(), "tebrin-no-such-font.ttf");
        var (result, shot) = await RunProbe(new Dictionary<string, string?> { ["TEBRIN_FONT"] = missing });

        AssertBuiltInFont(result, shot, missing);
    }

    [SkippableFact]
    public async Task Fc_match_that_never_answers_is_killed_and_labels_fall_back_with_one_warning()
    {
        Skip.If(OperatingSystem.IsWindows(), "a shell script stands in for fc-match");
        using var folders = new PlayerFolders();
        var bin = Directory.CreateDirectory(Path.Combine(folders.Root, "bin")).FullName;
        var fake = Path.Combine(bin, "fc-match");
        // exec replaces the shell with sleep, so killing the started process ends the sleep too
        // instead of leaving it behind as a child.
        File.WriteAllText(fake, "#!/bin/sh\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // No font path is given, so the font has to be looked up through fc-match. The fake's
        // folder goes first in PATH to win over an installed fc-match, and the old entries stay
        // because the script still has to find sleep.
        var (result, shot) = await RunProbe(new Dictionary<string, string?>
        {
            ["TEBRIN_FONT"] = null,
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        });

        AssertBuiltInFont(result, shot, "fc-match gave no answer");
    }

    /// <summary>One warning that names the cause, and Turkish letters drawn as the built-in font's question marks.</summary>
    private static void AssertBuiltInFont(PlayerResult result, WindowScreenshot shot, string cause)
    {
        // Single fails on a second warning as well as on none.
        var warning = Assert.Single(result.LogLines("warning"));
        Assert.Contains(cause, warning, StringComparison.Ordinal);
        var background = shot[2, 2];
        // Whole masks are compared, so one differing pixel, or rectangles of different size, fail
        // the test.
        Assert.Equal(
            InkMask(shot, WindowProbeScene.QuestionMarks.Rect, background),
            InkMask(shot, WindowProbeScene.Turkish.Rect, background));
    }

    [SkippableFact]
    public async Task Player_window_writes_the_asked_frame_to_the_exact_path()
    {
        using var folders = new PlayerFolders();
        // Neither parent folder exists, so the player has to create both before it can write.
        var path = Path.Combine(folders.Root, "not", "yet", "shot.png");

        var result = await RunPlayer(folders, "--screen", "360x640", "--max-frames", "5", "--screenshot", path, "--screenshot-frame", "4");

        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = WindowScreenshot.Load(path);
        Assert.Equal((360, 640), (shot.Width, shot.Height));
        // Nothing downloads here, so the boot scene shows its background alone.
        Assert.Equal(shot[0, 0], shot[359, 639]);
        // Together with the opposite corners, the centre pixel shows that nothing was drawn in the
        // middle.
        Assert.Equal(shot[0, 0], shot[180, 320]);
    }

    [SkippableFact]
    public async Task Player_run_that_ends_before_the_screenshot_frame_fails()
    {
        using var folders = new PlayerFolders();
        var path = Path.Combine(folders.Root, "shot.png");

        // The run stops after 2 frames, so frame 5 cannot be reached and no file may appear.
        var result = await RunPlayer(folders, "--max-frames", "2", "--screenshot", path, "--screenshot-frame", "5");

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.StartsWith("no screenshot: ", Assert.Single(result.StderrLines), StringComparison.Ordinal);
        Assert.False(File.Exists(path));
    }

    [SkippableFact]
    public async Task Player_logs_an_unwritable_screenshot_in_full_and_fails()
    {
        using var folders = new PlayerFolders();
        // A regular file as the parent folder defeats every user, root included, which a read-only
        // folder would not.
        var blocker = Path.Combine(folders.Root, "a-file");
        File.WriteAllText(blocker, "not a folder");

        var result = await RunPlayer(folders, "--max-frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"));

        Assert.True(result.ExitCode == 1, result.ToString());
        var error = Assert.Single(result.LogLines("error"));
        Assert.StartsWith("error: System.IO.IOException", error, StringComparison.Ordinal);
        // The exception's type alone is not enough: at least one indented stack trace line must
        // follow in the output.
        Assert.Contains(
            result.StdoutLines,
            line => line.StartsWith(Log.ContinuationIndent, StringComparison.Ordinal) && line.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Player_window_shows_the_status_line_and_bar_while_a_file_downloads()
    {
        RequireDisplay();
        // A screen of the window's own size, read straight from Xvfb once the transfer is held.
        using var screen = await FramebufferScreen.StartAsync(360, 640);
        // In CI a missing Xvfb is not skipped, and the assertion below then fails the test.
        Skip.If(screen is null && Environment.GetEnvironmentVariable("CI") != "true", "Xvfb is needed to read the screen");
        Assert.NotNull(screen);
        await using var setup = await LaunchSetup.CreateAsync();
        var module = setup.EmbeddedModule;
        var archive = setup.EmbeddedArchive;
        setup.Publish(new ManifestBuilder(2, "v2").Build(module, archive).Bytes, module, archive);
        var half = module.Length / 2;
        var gate = new TaskCompletionSource();
        // Continuations run asynchronously, so whoever completes this does not end up running the
        // rest of the test on its own thread.
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set before the player starts, so the transfer cannot slip past the hold.
        setup.Server.HoldAfter("OyunKodu.dll.bytes", half, gate.Task, holding);

        using var player = PlayerProcess.Start(
            ["--content", setup.Content, "--data", setup.Data, "--screen", "360x640", "--quit-after-scene", "Tebrin"],
            screen.Environment);
        var ended = player.WaitAsync();
        // Also watches for the player's end; a player that fails early is reported with its output
        // instead of leaving the test waiting for a hold that will not come.
        if (await Task.WhenAny(holding.Task, ended) == ended)
        {
            Assert.Fail("the player ended before the transfer was held\n" + await ended);
        }
        // Bar (90, 339.2, 180, 7.1); once the held half has arrived and been drawn, the fill covers its share.
        var fillRight = 90 + (int)(180f * half / (module.Length + archive.Length));
        Pixel GreyOver(WindowScreenshot s) => Blend(Colour(Texture.PlainGrey.Colour), Texture.PlainGrey.Colour.A, s[2, 2]);
        // Were module and archive the same size, half the module would be a quarter of the total:
        // the fill would end at 90 + 45 = 135 and columns 133 and 137 would be read. Staying two
        // pixels off the edge leaves room for rounding.
        bool HeldShareShown(WindowScreenshot s) => Near(s[fillRight - 2, 342], White) && Near(s[fillRight + 2, 342], GreyOver(s));
        var shot = screen.Read();
        // Only the held half's arrival and one frame are awaited here; well within the player's own bound.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Running out of time does not fail here; the pixel checks below then judge the last
        // picture and name the pixel that is wrong.
        while (!HeldShareShown(shot) && !ended.IsCompleted && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
            shot = screen.Read();
        }
        // Must be released before the player's end is awaited, since the held transfer would
        // otherwise keep it from finishing. The picture was taken earlier and still shows the held
        // state.
        gate.SetResult();
        var result = await ended;

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(result.StdoutLines, l => l.EndsWith("kod: inen 2", StringComparison.Ordinal));
        var background = shot[2, 2];
        var grey = GreyOver(shot);
        // The bar spans columns 90 to 270 and rows 339.2 to 346.3. Columns 91 and 268 therefore
        // lie just inside it, column 88 and row 350 just outside.
        AssertPixel(shot, 91, 342, White);
        AssertPixel(shot, fillRight - 2, 342, White);
        AssertPixel(shot, fillRight + 2, 342, grey);
        AssertPixel(shot, 268, 342, grey);
        AssertPixel(shot, 88, 342, background);
        AssertPixel(shot, 180, 350, background);
        var status = new Pixel(237, 209, 140);
        // The wide tolerance lets the softened edges of the letters count as ink; the middle must
        // then fall within 3 pixels of column 180, half the window's width.
        var ink = InkBounds(shot, 0, 288, 360, 39, status, 40);
        Assert.True(ink.Count > 100, $"only {ink.Count} status-coloured pixels in the status band");
        Assert.InRange((ink.Left + ink.Right) / 2f, 177, 183);
    }

    [SkippableFact]
    public async Task Display_check_stays_connected_until_the_window_has_its_own()
    {
        // Closing the check's connection first would leave the server without a client, and it would reset.
        var (result, _) = await RunPlayerBehind(RelayRefusal.AfterLastClientLeft);

        // If the check let go too early, the relay would count zero open clients and refuse the
        // window, and the run would not end with code 0.
        Assert.True(result.ExitCode == 0, result.ToString());
        AssertNoLineOfOurs(result.StderrLines, result.ToString());
    }

    [SkippableFact]
    public async Task Display_that_refuses_the_window_after_the_check_gives_one_line_and_exit_code_3()
    {
        // The display check uses up the one client the relay admits, so the window's own
        // connection is the one refused.
        var (result, relayed) = await RunPlayerBehind(RelayRefusal.AfterFirstClient);

        Assert.True(result.ExitCode == 3, result.ToString());
        var line = Assert.Single(result.StderrLines);
        Assert.StartsWith("the window could not start: ", line, StringComparison.Ordinal);
        Assert.Contains(relayed, line, StringComparison.Ordinal);
    }

    /// <summary>Runs the player's window for a few frames on a display in front of the test's own.</summary>
    private async Task<(PlayerResult Result, string Display)> RunPlayerBehind(RelayRefusal refusal)
    {
        RequireDisplay();
        // RequireDisplay has returned, so Display is not null here. The relay itself may be null,
        // for instance on a system other than Linux.
        using var relay = RelayDisplay.Start(display.Display!, refusal);
        Skip.If(relay is null, $"the display {display.Display} is not a local one a relay can stand in front of");
        using var folders = new PlayerFolders();

        var result = await PlayerProcess.RunAsync([.. folders.Options, "--max-frames", "3"], relay.Environment);

        return (result, relay.Display);
    }

    /// <summary>
    /// Passes a new dictionary because the overload writes the display's entries into the one it
    /// receives.
    /// </summary>
    private async Task<WindowScreenshot> RunProbe() => (await RunProbe(new Dictionary<string, string?>())).Shot;

    private async Task<(PlayerResult Result, WindowScreenshot Shot)> RunProbe(Dictionary<string, string?> environment)
    {
        RequireDisplay();
        using var folders = new PlayerFolders();
        var path = Path.Combine(folders.Root, "probe.png");
        // The display's entries replace entries of the same name from the caller, so a test can
        // set fonts and paths but not redirect the window.
        foreach (var (name, value) in display.Environment)
        {
            environment[name] = value;
        }

        var result = await PlayerProcess.RunAsync([path], environment, PlayerProcess.WindowProbePath);

        Assert.True(result.ExitCode == 0, result.ToString());
        AssertNoLineOfOurs(result.StderrLines, result.ToString());
        return (result, WindowScreenshot.Load(path));
    }

    /// <summary>
    /// Mesa and the X libraries write warnings to standard error that vary between machines; what
    /// is ours there (a log entry, an exception) is still a failure.
    /// </summary>
    private static void AssertNoLineOfOurs(IReadOnlyList<string> stderrLines, string context)
    {
        // Log prefixes count only at the start of a line, which lets "MESA: warning: ..." through,
        // while the word Exception counts anywhere. Stack trace lines are trimmed first because
        // they are indented.
        var ours = stderrLines.Where(line =>
            line.StartsWith("error:", StringComparison.Ordinal)
            || line.StartsWith("warning:", StringComparison.Ordinal)
            || line.StartsWith("info:", StringComparison.Ordinal)
            || line.StartsWith("Unhandled exception", StringComparison.Ordinal)
            || line.Contains("Exception", StringComparison.Ordinal)
            || line.TrimStart().StartsWith("at ", StringComparison.Ordinal)).ToList();
        Assert.True(ours.Count == 0, $"lines of ours on standard error:\n{string.Join('\n', ours)}\n{context}");
    }

    /// <summary>
    /// Each of these mentions a warning or a failure, but not in a form the filter takes for a log
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("MESA: warning: Driver does not support the 0x7f80 PCI ID.")]
    [InlineData("libEGL warning: DRI2: failed to authenticate")]
    [InlineData("MESA-LOADER: failed to open swrast: cannot open shared object file")]
    public void Driver_lines_on_standard_error_are_not_ours(string line) =>
        AssertNoLineOfOurs([line], line);

    /// <summary>
    /// A harmless driver line comes first in each case, to show that it does not hide the line that
    /// must fail.
    /// </summary>
    [Theory]
    [InlineData("warning: font: fc-match failed with exit code 1")]
    [InlineData("error: System.IO.IOException: Not a directory")]
    [InlineData("Unhandled exception. System.InvalidOperationException: no display")]
    [InlineData("   at Tebrin.Player.Program.Main(String[] args)")]
    public void Lines_of_ours_on_standard_error_fail_the_probe(string line) =>
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertNoLineOfOurs(["MESA: warning: unrelated", line], line));

    private async Task<PlayerResult> RunPlayer(PlayerFolders folders, params string[] options)
    {
        RequireDisplay();
        return await PlayerProcess.RunAsync([.. folders.Options, .. options], display.Environment);
    }

    /// <summary>Skips where no display can be had, except in CI, where a missing display is a failure.</summary>
    private void RequireDisplay()
    {
        if (display.Display is not null)
        {
            return;
        }
        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"CI runs the window tests: {display.Unavailable}");
        }
        // Skipping works by throwing, so callers need SkippableFact or SkippableTheory; under a
        // plain Fact this would count as a failure.
        Skip.If(true, display.Unavailable);
    }

    private static void AssertPixel(WindowScreenshot shot, int x, int y, Pixel expected)
    {
        var actual = shot[x, y];
        Assert.True(Near(actual, expected), $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    /// <summary>
    /// Two steps per channel absorb the rounding differences between the renderer's blending and
    /// the arithmetic here.
    /// </summary>
    private static bool Near(Pixel actual, Pixel expected) => actual.DistanceTo(expected) <= 2;

    private static Pixel Centre(WindowScreenshot shot, RectF rect) =>
        shot[Whole(rect.X + (rect.Width / 2)), Whole(rect.Y + (rect.Height / 2))];

    /// <summary>
    /// The far edges are rounded from the sum, not from a rounded width: X 10.4 with width 5.3 runs
    /// from 10 to 16, where adding a rounded width would end at 15. Neighbouring rectangles thus
    /// share an edge without gap or overlap.
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom) Edges(RectF rect) =>
        (Whole(rect.X), Whole(rect.Y), Whole(rect.X + rect.Width), Whole(rect.Y + rect.Height));

    /// <summary>
    /// The default rounding goes to the even neighbour and would turn 2.5 into 2; here it becomes
    /// 3.
    /// </summary>
    private static int Whole(float value) => (int)Math.Round(value, MidpointRounding.AwayFromZero);

    private static Pixel Colour(Rgba colour) =>
        new(Channel(colour.R), Channel(colour.G), Channel(colour.B));

    /// <summary>
    /// Expects a value from 0 to 1, since anything above would not fit a byte.
    /// </summary>
    private static byte Channel(float value) => (byte)Math.Round(value * 255f);

    /// <summary>
    /// Weighs the upper colour by alpha and the lower by the rest: 200 over 20 at alpha 0.5 gives
    /// 110.
    /// </summary>
    private static Pixel Blend(Pixel over, float alpha, Pixel under) => new(
        (byte)Math.Round((over.R * alpha) + (under.R * (1 - alpha))),
        (byte)Math.Round((over.G * alpha) + (under.G * (1 - alpha))),
        (byte)Math.Round((over.B * alpha) + (under.B * (1 - alpha))));

    /// <summary>The box around the pixels of one colour in a region, and how many there are.</summary>
    private static (int Count, int Left, int Top, int Right, int Bottom) InkBounds(
        WindowScreenshot shot, int x, int y, int width, int height, Pixel colour, int tolerance)
    {
        // The extremes make the first match set all four bounds. Left and Right are both
        // inclusive, unlike those from Edges.
        var (count, left, top, right, bottom) = (0, int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        // The region must lie inside the picture, because the indexer throws beyond its edges.
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                if (shot[column, row].DistanceTo(colour) <= tolerance)
                {
                    (count, left, top, right, bottom) =
                        (count + 1, Math.Min(left, column), Math.Min(top, row), Math.Max(right, column), Math.Max(bottom, row));
                }
            }
        }
        return (count, left, top, right, bottom);
    }

    /// <summary>Which pixels of a rectangle differ clearly from the background.</summary>
    private static bool[] InkMask(WindowScreenshot shot, RectF rect, Pixel background)
    {
        var (left, top, right, bottom) = Edges(rect);
        // Positions are stored relative to the rectangle's corner, so masks from different places
        // can be compared by index. With left 30, top 5 and a width of 10, pixel (32, 6) goes to
        // index 12.
        var mask = new bool[(right - left) * (bottom - top)];
        for (var row = top; row < bottom; row++)
        {
            for (var column = left; column < right; column++)
            {
                // The threshold of 60 leaves out the faintest edge pixels of the letters.
                mask[((row - top) * (right - left)) + column - left] = shot[column, row].DistanceTo(background) > 60;
            }
        }
        return mask;
    }
}
