namespace Tebrin.Platform;

/// <summary>A rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height);

/// <summary>A colour as red, green, blue and alpha on the scale 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A);
