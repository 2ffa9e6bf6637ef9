/*
 * Starts the player as a child process with chosen arguments and judges it by its exit code,
 * standard output and standard error. Refused options and unusable data folders must end in code
 * 2, a window without a display in 3, and help or a finished headless run in 0. The data folder
 * theory takes its cases from BadDataFolders; each case builds its own obstacle under the test's
 * temp root and returns the path to pass as --data. The private helpers create those obstacles and
 * find out whether file permissions bind the current user at all.
 */
namespace Tebrin.Player.Tests;

/// <summary>The player's command line and its exits, run as a child process.</summary>
public sealed class PlayerOptionsTests
{
    /// <summary>
    /// Compared as the whole of standard error, so a change to the player's wording has to be made
    /// here too.
    /// </summary>
    private const string NoDisplayLine = "no display: run under a desktop, under xvfb-run, or with --headless";

    /// <summary>
    /// The second value is text the single error line must contain: the option at fault, the
    /// rejected value ("many") or the rule that was broken.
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
        // Splits at every space, so no value in the cases above may contain one.
        var result = await PlayerProcess.RunAsync(options.Split(' '));

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains(named, Assert.Single(result.StderrLines), StringComparison.Ordinal);
        Assert.Empty(result.Stdout);
    }

    /// <summary>A --data that cannot be the data folder, made under a temp folder.</summary>
    public sealed record BadData(string Name, Func<string, string> Arrange, bool StoppedByPermissions = false)
    {
        /// <summary>
        /// Keeps the test name to the case's name; the record's generated text would print the
        /// delegate as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Arrange runs inside the test, so listing the cases touches no disk. The 300-character name
    /// exceeds the 255 that common file systems allow for one path component.
    /// </summary>
    public static TheoryData<BadData> BadDataFolders => new()
    {
        new BadData("a file", root => WriteFile(Path.Combine(root, "file"))),
        new BadData("a path below a file", root => Path.Combine(WriteFile(Path.Combine(root, "file")), "data")),
        new BadData("a name longer than the file system allows", root => Path.Combine(root, new string('d', 300))),
        new BadData("a missing folder under a read-only folder", root => Path.Combine(ReadOnlyFolder(root), "data"), StoppedByPermissions: true),
        new BadData("a read-only folder", ReadOnlyFolder, StoppedByPermissions: true),
    };

    /// <summary>
    /// Discovery does not enumerate the cases because BadData holds a delegate, which xUnit cannot
    /// serialize.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadDataFolders), DisableDiscoveryEnumeration = true)]
    public async Task Data_folder_that_cannot_be_used_gives_one_line_and_exit_code_2(BadData bad)
    {
        using var folders = new PlayerFolders();
        var data = bad.Arrange(folders.Root);
        // The probe runs just for the cases that rely on permissions, since && stops at the first
        // false operand.
        Skip.If(
            bad.StoppedByPermissions && WritesIntoReadOnlyFolders(folders.Root),
            "this user writes into read-only folders (root does), so nothing is refused");

        var result = await PlayerProcess.RunAsync(["--headless", "--max-frames", "1", "--content", folders.Content, "--data", data]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.StartsWith($"--data: {data} cannot be the data folder: ", Assert.Single(result.StderrLines), StringComparison.Ordinal);
        Assert.Empty(result.Stdout);
    }

    [Fact]
    public async Task Help_names_the_exit_codes_the_font_setting_and_the_default_data_folder()
    {
        var result = await PlayerProcess.RunAsync(["--help"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Resolved by the test process itself, so the expected path follows the current user and
        // platform.
        var defaultData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tebrin");
        Assert.Contains(result.StdoutLines, line => line.Contains("--data", StringComparison.Ordinal) && line.Contains(defaultData, StringComparison.Ordinal));
        Assert.Contains("TEBRIN_FONT", result.Stdout, StringComparison.Ordinal);
        // Takes the indented lines right below the heading and keeps the first word of each.
        // Adding, dropping or reordering a code fails here, and so would a description wrapped
        // onto an indented line of its own.
        Assert.Equal(
            ["0", "1", "2", "3", "4"],
            result.StdoutLines.SkipWhile(line => line != "Exit codes:").Skip(1).TakeWhile(line => line.StartsWith("  ", StringComparison.Ordinal))
                .Select(line => line.Trim().Split(' ')[0]));
    }

    /// <summary>
    /// The second case holds as long as nothing serves display 999 on the machine.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":999")]
    public async Task Window_without_a_display_gives_one_line_and_exit_code_3(string? display)
    {
        using var folders = new PlayerFolders();

        var result = await PlayerProcess.RunAsync(folders.Options, new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.True(result.ExitCode == 3, result.ToString());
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
        // PlayerFolders leaves this folder uncreated, so its existence shows that the player made
        // it.
        Assert.True(Directory.Exists(folders.Data));
    }

    [Fact]
    public async Task Headless_run_quits_on_its_own_once_the_named_scene_has_loaded()
    {
        using var folders = new PlayerFolders();

        // No frame limit is given, so a scene that does not load runs into the 60-second timeout.
        var result = await PlayerProcess.RunAsync(
            [.. folders.Options, "--headless", "--quit-after-scene", "Kabuk"], timeout: TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.ToString());
    }

    private static string WriteFile(string path)
    {
        File.WriteAllText(path, "not a folder");
        return path;
    }

    /// <summary>
    /// Read and execute without write lets the folder be entered and listed but refuses new
    /// entries. On Windows no mode is set, the probe below can then write, and the permission cases
    /// are skipped.
    /// </summary>
    private static string ReadOnlyFolder(string root)
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, "read-only")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        return folder;
    }

    /// <summary>
    /// Tries a real write instead of checking for root. It works under its own "probe" folder, so
    /// the case's read-only folder stays as it was arranged.
    /// </summary>
    private static bool WritesIntoReadOnlyFolders(string root)
    {
        var probe = Path.Combine(ReadOnlyFolder(Directory.CreateDirectory(Path.Combine(root, "probe")).FullName), "written");
        try
        {
            Directory.CreateDirectory(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
