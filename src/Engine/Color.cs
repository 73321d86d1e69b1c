/*
 * Holds a colour as four unclamped floats compared by value; byte channels are divided by 255, so
 * 51 becomes 0.2.
 */
namespace Engine;

/// <summary>An RGBA colour with float channels (0..1).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromRgba32(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
