namespace Tebrin.Platform;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    TopCentre,
    TopRight,
    MiddleLeft,
    MiddleCentre,
    MiddleRight,
    BottomLeft,
    BottomCentre,
    BottomRight,
}

/// <summary>How a label is drawn. Copy a skin's style before changing it.</summary>
public sealed class TextStyle
{
    public TextStyle()
    {
    }

    /// <summary>A new style with every setting of <paramref name="other"/>.</summary>
    public TextStyle(TextStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Alignment = other.Alignment;
        FontSize = other.FontSize;
        NormalTextColour = other.NormalTextColour;
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Font size in pixels; 0 means the skin's default.</summary>
    public int FontSize { get; set; }

    /// <summary>Text colour in the normal state.</summary>
    public Rgba NormalTextColour { get; set; } = new(1f, 1f, 1f, 1f);
}

/// <summary>The styles the GUI draws with by default.</summary>
public sealed class Skin
{
    public TextStyle Label { get; } = new();
}

/// <summary>A texture the GUI can draw stretched into a rectangle.</summary>
public sealed class Texture
{
    public Texture(string name, Rgba colour)
    {
        Name = name;
        Colour = colour;
    }

    public string Name { get; }

    /// <summary>The single colour of a plain texture.</summary>
    public Rgba Colour { get; }

    public static Texture PlainWhite { get; } = new("white", new Rgba(1f, 1f, 1f, 1f));

    public static Texture PlainGrey { get; } = new("grey", new Rgba(0.5f, 0.5f, 0.5f, 0.5f));
}

/// <summary>
/// The immediate-mode GUI. Calls are valid during a GUI pass and go to the current engine's backend.
/// </summary>
public static class ScreenGui
{
    /// <summary>The screen's width in pixels, read from the backend at each call.</summary>
    public static int ScreenWidth => Engine.Current.Backend.ScreenWidth;

    /// <summary>The screen's height in pixels, read from the backend at each call.</summary>
    public static int ScreenHeight => Engine.Current.Backend.ScreenHeight;

    public static Skin CurrentSkin => Engine.Current.Skin;

    public static void DrawLabel(RectF rect, string text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        BackendInPass().DrawLabel(rect, text, style);
    }

    /// <summary>Draws a texture stretched to fill the rectangle, alpha-blended.</summary>
    public static void DrawStretched(RectF rect, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        BackendInPass().DrawTexture(rect, texture);
    }

    // Outside a pass the backend has no frame to draw into.
    private static IBackend BackendInPass()
    {
        var engine = Engine.Current;
        if (!engine.InGuiPass)
        {
            throw new InvalidOperationException("GUI drawing is only possible during a GUI pass");
        }
        return engine.Backend;
    }
}
