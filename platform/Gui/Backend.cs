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
