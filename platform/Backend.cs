namespace Tebrin.Platform;

/// <summary>What the engine needs of a display: size, drawing, presenting and pacing.</summary>
public interface IBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts a frame: reads input and window events.</summary>
    void BeginFrame();

    void DrawLabel(RectF rect, string text, TextStyle style);

    void DrawTexture(RectF rect, Texture texture);

    /// <summary>Ends a frame: presents what was drawn.</summary>
    void EndFrame();

    /// <summary>Waits until the next frame is due.</summary>
    void Pace();
}

/// <summary>One recorded draw call.</summary>
public abstract record DrawCommand;

/// <summary>A label as drawn, with the style values it was drawn with.</summary>
public sealed record LabelCommand(RectF Rect, string Text, TextAlignment Alignment, int FontSize, Rgba Colour) : DrawCommand;

/// <summary>A texture as drawn.</summary>
public sealed record TextureCommand(RectF Rect, string TextureName) : DrawCommand;

/// <summary>A backend without a window that records every pass's draw commands.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 1280, int height = 720, double framesPerSecond = 60) => throw new NotImplementedException();

    public int ScreenWidth => throw new NotImplementedException();

    public int ScreenHeight => throw new NotImplementedException();

    public bool CloseRequested => false;

    /// <summary>The draw commands of the last completed frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => throw new NotImplementedException();

    public void Resize(int width, int height) => throw new NotImplementedException();

    public void BeginFrame() => throw new NotImplementedException();

    public void DrawLabel(RectF rect, string text, TextStyle style) => throw new NotImplementedException();

    public void DrawTexture(RectF rect, Texture texture) => throw new NotImplementedException();

    public void EndFrame() => throw new NotImplementedException();

    public void Pace() => throw new NotImplementedException();
}
