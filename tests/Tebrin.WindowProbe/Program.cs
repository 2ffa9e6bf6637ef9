/*
 * Opens a window of the scene's size, draws WindowProbeScene's three frames and saves the last to
 * the path given as the only argument. The exit code tells the caller whether the argument count
 * was wrong, no window opened, or the run finished.
 */
using Tebrin.Platform;
using Tebrin.Player;

namespace Tebrin.WindowProbe;

/// <summary>Draws a fixed scene with the window backend and writes a screenshot of its last frame.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tebrin.WindowProbe SCREENSHOT.png");
            return ExitCodes.Usage;
        }
        using var window = WindowBackend.TryOpen(WindowProbeScene.Width, WindowProbeScene.Height, "Tebrin window probe");
        if (window is null)
        {
            Console.Error.WriteLine(Launch.NoDisplayLine);
            return ExitCodes.NoDisplay;
        }
        for (var frame = 1; frame <= WindowProbeScene.Frames; frame++)
        {
            window.BeginFrame();
            // Frame 1 of 3 only, so a ghost in the screenshot means pixels were carried over
            // between frames.
            if (frame == 1)
            {
                window.DrawTexture(WindowProbeScene.Ghost, Texture.PlainWhite);
            }
            foreach (var label in WindowProbeScene.Labels)
            {
                var style = new TextStyle
                {
                    Alignment = label.Alignment,
                    FontSize = label.FontSize,
                    NormalTextColour = WindowProbeScene.TextColour,
                };
                window.DrawLabel(label.Rect, label.Text, style);
            }
            window.DrawTexture(WindowProbeScene.Bar, Texture.PlainGrey);
            // Covers the left quarter of Bar (60.125 of 240.5), so it is drawn after it.
            window.DrawTexture(WindowProbeScene.Fill, Texture.PlainWhite);
            // After the draws of frame 3, while that frame is still open.
            if (frame == WindowProbeScene.Frames)
            {
                window.Screenshot(args[0]);
            }
            window.EndFrame();
        }
        return ExitCodes.Ok;
    }
}
