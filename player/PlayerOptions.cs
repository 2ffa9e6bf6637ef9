/*
 * Turns the player's command line into one PlayerOptions record and hands it to the callback given
 * to PlayerCommand.Create, whose integer result is the exit code. Checks run in layers: custom
 * parsers turn the text of sizes and frame numbers into values, validators on single options
 * refuse blank strings, and a validator on the root command refuses combinations that cannot work
 * together. Each failure is added as an error to the parse result, and DescribeErrors joins those
 * into one line. The help option's own action is wrapped, so that the notes on exit codes and
 * environment follow the usual text.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Tebrin.Platform;

namespace Tebrin.Player;

/// <summary>Exit codes of the player.</summary>
internal static class ExitCodes
{
    /// <summary>
    /// Launch.Run returns these numbers and PlayerCommand.Notes prints them from the same
    /// constants, so the help text follows a change here.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    /// <summary>
    /// Launch.Run also returns this when the data folder cannot be created or written, which shows
    /// only after parsing has succeeded.
    /// </summary>
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int DataFolderInUse = 4;
}

/// <summary>A screen size in whole pixels.</summary>
internal readonly record struct ScreenSize(int Width, int Height)
{
    /// <summary>
    /// Inclusive limit for width and height alike: 16384x1 is accepted, 16385x1 is refused.
    /// </summary>
    private const int Largest = 16384;

    /// <summary>A phone's portrait shape that still fits a desktop screen.</summary>
    public static ScreenSize Default { get; } = new(540, 960);

    /// <summary>Reads "WIDTHxHEIGHT", for example "540x960".</summary>
    public static bool TryParse(string text, out ScreenSize size)
    {
        // Every refusal leaves the size at 0x0, which TryParse never accepts as input.
        size = default;
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "540" and "540x960x2" fail here. NumberStyles.None
        // allows digits only: "540x" (empty second part), "-540x960" and "540 x 960" are refused,
        // as is a number too large for an int.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > Largest
            || height is < 1 or > Largest)
        {
            return false;
        }
        size = new ScreenSize(width, height);
        return true;
    }

    /// <summary>
    /// Gives back the form TryParse reads; ParseScreen relies on this for the example in its error
    /// message.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}

/// <summary>What one run of the player was asked to do.</summary>
internal sealed record PlayerOptions(
    bool Headless,
    ScreenSize Screen,
    string? DataFolder,
    string? ContentFolder,
    string FirstScene,
    bool IPhone,
    int? MaxFrames,
    string? QuitAfterScene,
    string? Screenshot,
    int ScreenshotFrame);

/// <summary>The player's command line.</summary>
internal static class PlayerCommand
{
    public static RootCommand Create(Func<PlayerOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window; draw calls are recorded, not shown" };
        var screen = new Option<ScreenSize>("--screen")
        {
            Description = "Screen size as WIDTHxHEIGHT",
            HelpName = "WxH",
            DefaultValueFactory = _ => ScreenSize.Default,
            CustomParser = ParseScreen,
        };
        // The description is built when Create runs, before the run callback is called, so it
        // shows the data path as it stands at that moment.
        var data = new Option<string>("--data")
        {
            Description = $"Persistent data folder, created when missing (default: {App.PersistentDataPath})",
            HelpName = "DIR",
        };
        var content = new Option<string>("--content") { Description = "App content folder (default: \"content\" beside the executable)", HelpName = "DIR" };
        var firstScene = new Option<string>("--first-scene")
        {
            Description = "Scene loaded at start",
            HelpName = "NAME",
            DefaultValueFactory = _ => TbKabuk.BOOT_SCENE,
        };
        var iphone = new Option<bool>("--iphone") { Description = "Behave as an iPhone" };
        // Stays null when not given; Launch compares the frame count with it, and a comparison
        // with null is false, so there is then no frame limit.
        var maxFrames = new Option<int?>("--max-frames") { Description = "Quit after N frames", HelpName = "N", CustomParser = ParseFrame };
        var quitAfterScene = new Option<string>("--quit-after-scene")
        {
            Description = $"Quit {Launch.FramesAfterScene} frames after the scene of that name has loaded",
            HelpName = "NAME",
        };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the window to FILE", HelpName = "FILE" };
        // Has no default factory on purpose of the root validator: a default would give the option
        // a result even when the user left it out. The 1 is filled in when PlayerOptions is built.
        var screenshotFrame = new Option<int?>("--screenshot-frame")
        {
            Description = "Frame of the screenshot (default 1)",
            HelpName = "N",
            CustomParser = ParseFrame,
        };

        RequireNonEmpty(firstScene);
        RequireNonEmpty(quitAfterScene);
        RequireNonEmpty(screenshot);
        RequireNonEmpty(data);
        RequireNonEmpty(content);

        var root = new RootCommand("Runs the game: the start-up shell checks for an update, then starts the game's code.")
        {
            headless, screen, data, content, firstScene, iphone, maxFrames, quitAfterScene, screenshot, screenshotFrame,
        };
        // RootCommand brings its own help option; Single throws if there is not exactly one. The
        // existing action is kept inside the wrapper, which calls it first.
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new HelpWithNotes((HelpAction)help.Action!);
        root.Validators.Add(result =>
        {
            // GetResult is null for an option that was not given, so "--screenshot-frame 5" alone
            // is refused even though 5 is a valid frame.
            var wantsScreenshot = result.GetResult(screenshot) is not null;
            if (wantsScreenshot && result.GetValue(headless))
            {
                result.AddError("--screenshot needs the window: it cannot be combined with --headless");
            }
            if (!wantsScreenshot && result.GetResult(screenshotFrame) is not null)
            {
                result.AddError("--screenshot-frame needs --screenshot");
            }
        });
        root.SetAction(parsed => run(new PlayerOptions(
            parsed.GetValue(headless),
            parsed.GetValue(screen),
            parsed.GetValue(data),
            parsed.GetValue(content),
            parsed.GetRequiredValue(firstScene),
            parsed.GetValue(iphone),
            parsed.GetValue(maxFrames),
            parsed.GetValue(quitAfterScene),
            parsed.GetValue(screenshot),
            parsed.GetValue(screenshotFrame) ?? 1)));
        return root;
    }

    /// <summary>What --help says after the options.</summary>
    public static string Notes { get; } = $"""
        Exit codes:
          {ExitCodes.Ok}  normal end: the window closed, --max-frames or --quit-after-scene
          {ExitCodes.Failed}  the run failed (the error is logged in full), or it ended before the screenshot frame
          {ExitCodes.Usage}  bad options, or a data folder that cannot be used (one line on standard error)
          {ExitCodes.NoDisplay}  no display, or the window could not start (one line on standard error)
          {ExitCodes.DataFolderInUse}  another player is using the data folder (one line on standard error)

        Environment:
          {WindowFonts.PathSetting}  font file for labels; without it fontconfig's DejaVu Sans, else Raylib's built-in font
        """;

    /// <summary>All parse errors of a command line as one line.</summary>
    public static string DescribeErrors(ParseResult parsed) =>
        string.Join("; ", parsed.Errors.Select(error => error.Message.TrimEnd('.'))) + " (see --help)";

    private static ScreenSize ParseScreen(ArgumentResult result)
    {
        // Anything but a single token becomes empty text, which then fails to parse and is
        // reported by the same error.
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (!ScreenSize.TryParse(text, out var size))
        {
            result.AddError($"{OptionName(result)} takes WIDTHxHEIGHT in pixels, for example {ScreenSize.Default}; got '{text}'");
        }
        return size;
    }

    private static int? ParseFrame(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        // "0" parses but is below 1; "-3", "+3" and "2147483648" already fail in TryParse, the
        // last by overflow.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            result.AddError($"{OptionName(result)} takes a frame number of at least 1; got '{text}'");
            return null;
        }
        return frame;
    }

    /// <summary>
    /// An argument that belongs to an option has that option's result as parent, so one parser can
    /// serve both frame options and still name the right one.
    /// </summary>
    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : "an option";

    private static void RequireNonEmpty(Option<string> option) =>
        option.Validators.Add(result =>
        {
            // An option left out yields null and passes; "" and "  " both trim to length zero and
            // are refused.
            if (result.GetValueOrDefault<string?>() is { } value && value.Trim().Length == 0)
            {
                result.AddError($"{option.Name} needs a value that is not empty");
            }
        });
}

/// <summary>The usual help, then the exit codes and the environment settings.</summary>
internal sealed class HelpWithNotes(HelpAction help) : SynchronousCommandLineAction
{
    /// <summary>
    /// Lets help win over mistakes elsewhere on the line: "--help --max-frames 0" prints the help
    /// instead of the frame error.
    /// </summary>
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        var exit = help.Invoke(parseResult);
        parseResult.InvocationConfiguration.Output.WriteLine(PlayerCommand.Notes);
        return exit;
    }
}
