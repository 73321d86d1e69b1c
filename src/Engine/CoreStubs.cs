// Temporary stand-ins for the core value types until the engine core lands; removed at that merge.
using System.Numerics;

namespace Engine
{
    public readonly record struct Color(float R, float G, float B, float A = 1f)
    {
        public static readonly Color White = new(1, 1, 1);
        public static readonly Color Black = new(0, 0, 0);
        public static readonly Color Clear = new(0, 0, 0, 0);
        /// <summary>
        /// Multiplies channel by channel, alpha included, without clamping, so multiplying by White
        /// leaves the other colour unchanged.
        /// </summary>
        public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    }

    public readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public float XMax => X + Width;
        public float YMax => Y + Height;
        /// <summary>
        /// The left and top edges are inside, the right and bottom ones are not: a 10 by 10
        /// rectangle at the origin contains (0, 0) but not (10, 5). Zero width or height contains
        /// nothing.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    }
}

namespace Engine.Rendering
{
    public sealed record FontRef(string Name);

    public interface IFontMeasurer
    {
        Vector2 MeasureText(string text, float size);
    }
}
