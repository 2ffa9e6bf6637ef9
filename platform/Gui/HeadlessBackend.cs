using System.Diagnostics;

namespace Tebrin.Platform;

/// <summary>A backend without a window that records every pass's draw commands.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly TimeSpan frameInterval;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private TimeSpan nextFrameDue;
    private List<DrawCommand> drawing = [];

    /// <summary>A screen of the given size, paced at <paramref name="framesPerSecond"/> (0 or less: not paced).</summary>
    public HeadlessBackend(int width = 1280, int height = 720, double framesPerSecond = 60)
    {
        Resize(width, height);
        frameInterval = framesPerSecond > 0 ? TimeSpan.FromSeconds(1 / framesPerSecond) : TimeSpan.Zero;
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool CloseRequested => false;

    /// <summary>The draw commands of the last completed frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    // Each frame records into a list of its own, which becomes the last frame when it ends.
    public void BeginFrame() => drawing = [];

    public void DrawLabel(RectF rect, string text, TextStyle style) =>
        drawing.Add(new LabelCommand(rect, text, style.Alignment, style.FontSize, style.NormalTextColour));

    public void DrawTexture(RectF rect, Texture texture) => drawing.Add(new TextureCommand(rect, texture.Name));

    public void EndFrame() => LastFrame = drawing;

    /// <summary>Sleeps until the next frame is due on a real clock.</summary>
    public void Pace()
    {
        if (frameInterval == TimeSpan.Zero)
        {
            return;
        }
        var now = watch.Elapsed;
        nextFrameDue += frameInterval;
        // After a long stall start the schedule afresh rather than racing to catch up.
        if (nextFrameDue < now - frameInterval)
        {
            nextFrameDue = now;
        }
        if (nextFrameDue > now)
        {
            Thread.Sleep(nextFrameDue - now);
        }
    }
}
