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
        WordWrap = other.WordWrap;
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Font size in pixels; 0 means the skin's default.</summary>
    public int FontSize { get; set; }

    /// <summary>Text colour in the normal state.</summary>
    public Rgba NormalTextColour { get; set; } = new(1f, 1f, 1f, 1f);

    public bool WordWrap { get; set; }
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
public static class Gui
{
    public static int ScreenWidth => throw new NotImplementedException();

    public static int ScreenHeight => throw new NotImplementedException();

    public static Skin CurrentSkin => throw new NotImplementedException();

    public static void Label(RectF rect, string text, TextStyle style) => throw new NotImplementedException();

    /// <summary>Draws a texture stretched to fill the rectangle, alpha-blended.</summary>
    public static void DrawTexture(RectF rect, Texture texture) => throw new NotImplementedException();
}
