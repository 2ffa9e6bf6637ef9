using System.Numerics;
using Raylib_cs;
using Tebrin.Platform;

namespace Tebrin.Player;

/// <summary>A desktop window drawn through Raylib.</summary>
internal sealed class WindowBackend : IBackend, IDisposable
{
    /// <summary>Label size when a style leaves it to the skin.</summary>
    public const int DefaultFontSize = 20;

    private const int FallbackRate = 60;

    private static readonly Color Background = new(24, 26, 33, 255);

    private readonly WindowFonts fonts;
    private string? screenshotPath;
    private int screenshotFrame;

    private WindowBackend(int width, int height, string title)
    {
        // Asking fontconfig takes a process start; it runs while the window opens, which takes longer.
        var fontFile = WindowFonts.StartLookUp();
        // Raylib's info lines would mix with the engine's log; its warnings and errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.InitWindow(width, height, title);
        try
        {
            var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(rate > 0 ? rate : FallbackRate);
            fonts = WindowFonts.Find(fontFile);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>
    /// Opens the window, or answers null when there is no X display. A display that goes away
    /// before the window has started ends the process with exit code 3 and one line.
    /// </summary>
    public static WindowBackend? TryOpen(int width, int height, string title)
    {
        using var display = X11Display.TryOpen();
        return display is null ? null : new WindowBackend(width, height, title);
    }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int Frame { get; private set; }

    /// <summary>True while a screenshot asked for by <see cref="ScreenshotAt"/> has not been written.</summary>
    public bool ScreenshotPending => screenshotPath is not null;

    /// <summary>Writes a screenshot at the end of that frame, once it is drawn.</summary>
    public void ScreenshotAt(int frame, string path)
    {
        screenshotFrame = frame;
        screenshotPath = path;
    }

    public void BeginFrame()
    {
        Frame++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
    }

    public void DrawLabel(RectF rect, string text, TextStyle style)
    {
        var size = style.FontSize > 0 ? style.FontSize : DefaultFontSize;
        var (font, spacing) = fonts.For(size);
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        var (across, down) = Placement(style.Alignment);
        var at = new Vector2(
            Whole(rect.X + (rect.Width - measured.X) * across),
            Whole(rect.Y + (rect.Height - measured.Y) * down));
        Raylib.DrawTextEx(font, text, at, size, spacing, ToColor(style.NormalTextColour));
    }

    public void DrawTexture(RectF rect, Texture texture)
    {
        // Edges are rounded only here, so what the GUI asked for stays exact and pixels are deterministic.
        var left = Whole(rect.X);
        var top = Whole(rect.Y);
        var right = Whole(rect.X + rect.Width);
        var bottom = Whole(rect.Y + rect.Height);
        if (right > left && bottom > top)
        {
            Raylib.DrawRectangle(left, top, right - left, bottom - top, ToColor(texture.Colour));
        }
    }

    public void EndFrame()
    {
        if (screenshotPath is { } path && Frame >= screenshotFrame)
        {
            Screenshot(path);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Raylib's end of frame already waits for the target rate.</summary>
    public void Pace()
    {
    }

    /// <summary>Writes what this frame has drawn so far to exactly that path, as the extension says (.png).</summary>
    public void Screenshot(string path)
    {
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        // The batch still holds this frame's last draws, and after EndDrawing the back buffer is gone.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, fullPath))
            {
                throw new IOException($"Raylib could not write the screenshot '{fullPath}'");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    private static (float Across, float Down) Placement(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.TopCentre => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleCentre => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.BottomCentre => (0.5f, 1f),
        TextAlignment.BottomRight => (1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(alignment), alignment, null),
    };

    private static int Whole(float value) => (int)Math.Round(value, MidpointRounding.AwayFromZero);

    private static byte Channel(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static Color ToColor(Rgba colour) =>
        new(Channel(colour.R), Channel(colour.G), Channel(colour.B), Channel(colour.A));
}
