/*
 * Small value types for drawing: a rectangle, a colour and the nine anchor positions for text.
 * Both structs are mutable and copied on assignment, so changing a copy leaves its source as it
 * was. They compare field by field with exact float equality and hash the same fields, so a new
 * field belongs in both Equals and GetHashCode.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>A rectangle in GUI space: x to the right, y downwards, from the top-left corner.</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float x = x, y = y, width = width, height = height;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// The left and top edges count as inside, the right and bottom ones do not, so rectangles side
    /// by side never both claim a point: with x 0 and width 10, 0 is in and 10 is out.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {width}, {height})");
}

/// <summary>A colour with float channels 0..1.</summary>
[ScriptVisible("A colour: red, green, blue and opacity from 0 to 1.")]
[method: ScriptVisible("A colour from red, green, blue and opacity (0 to 1; opacity 1 when left out).")]
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    /// <summary>
    /// Stored as given; values outside 0 to 1 are only clamped in ToBytes.
    /// </summary>
    [ScriptVisible("Red, green, blue and opacity, 0 to 1.")]
    public float r = r, g = g, b = b, a = a;
    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>
    /// Clamping comes before the cast so that out-of-range channels saturate: 1.2 gives 306, then
    /// 255. Halves round to even, so 0.5 gives 127.5, then 128.
    /// </summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)Math.Clamp(MathF.Round(r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(g * 255), 0, 255),
         (byte)Math.Clamp(MathF.Round(b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(a * 255), 0, 255));
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>
/// Numbered row by row from 0, so value / 3 is the row and value % 3 the column: MiddleRight is 5,
/// row 1, column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
