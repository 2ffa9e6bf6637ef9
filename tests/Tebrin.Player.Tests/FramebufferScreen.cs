namespace Tebrin.Player.Tests;

/// <summary>
/// A private Xvfb whose one screen is kept in a file, so a test can read what is shown at the
/// moment of its choosing instead of asking the program under test for a screenshot.
/// </summary>
public sealed class FramebufferScreen : IDisposable
{
    private readonly XvfbServer server;
    private readonly TempFolder folder;

    private FramebufferScreen(XvfbServer server, TempFolder folder)
    {
        this.server = server;
        this.folder = folder;
    }

    /// <summary>The environment a child needs to open its window on this screen.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = server.Display };

    /// <summary>
    /// Starts Xvfb with a screen of the given size, or answers null when Xvfb is not installed.
    /// A window of the screen's size then covers it from the top-left corner.
    /// </summary>
    public static async Task<FramebufferScreen?> StartAsync(int width, int height)
    {
        if (XvfbServer.Program is not { } xvfb)
        {
            return null;
        }
        var folder = new TempFolder("screen");
        try
        {
            // -fbdir keeps the screen in that folder as an X window dump; -noreset keeps it as it is when the last client goes.
            return new FramebufferScreen(await XvfbServer.StartAsync(xvfb, $"{width}x{height}x24", "-fbdir", folder.Path), folder);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>What the screen shows now.</summary>
    public WindowScreenshot Read() => WindowScreenshot.LoadXwd(folder.File("Xvfb_screen0"));

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }
}
