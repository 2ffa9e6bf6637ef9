using Tebrin.Platform;

namespace Tebrin.WindowProbe;

/// <summary>What the window probe draws; public for the tests that read its screenshot.</summary>
public static class WindowProbeScene
{
    public const int Width = 480;
    public const int Height = 640;

    /// <summary>Frames drawn; the screenshot is taken on the last one.</summary>
    public const int Frames = 3;

    public static readonly Rgba TextColour = new(0.93f, 0.82f, 0.55f, 1f);

    /// <summary>The download status line, centred across the screen.</summary>
    public static readonly ProbeLabel Status = new(
        new RectF(0f, 288f, Width, 38.4f), "Güncelleme indiriliyor... %42 ğışİ", TextAlignment.MiddleCentre, 20);

    /// <summary>Letters the built-in font lacks, and as many question marks, each from the same corner.</summary>
    public static readonly ProbeLabel Turkish = new(new RectF(20f, 400f, 200f, 30f), "ğışİĞŞ", TextAlignment.TopLeft, 24);

    public static readonly ProbeLabel QuestionMarks = new(new RectF(20f, 450f, 200f, 30f), "??????", TextAlignment.TopLeft, 24);

    /// <summary>The bar's grey background and its white fill, with edges that fall between pixels.</summary>
    public static readonly RectF Bar = new(120.25f, 339.2f, 240.5f, 7.111f);

    public static readonly RectF Fill = new(120.25f, 339.2f, 60.125f, 7.111f);

    /// <summary>Drawn in white on the first frame only: the last frame must not show it.</summary>
    public static readonly RectF Ghost = new(300f, 420f, 80f, 80f);

    public static IReadOnlyList<ProbeLabel> Labels { get; } = [Status, Turkish, QuestionMarks];
}

public sealed record ProbeLabel(RectF Rect, string Text, TextAlignment Alignment, int FontSize);
