/*
 * Cell coordinate compared by value; no range is checked here, so negative values are possible and
 * MapFile.Write tests each area cell against its grid.
 */
namespace Tessel.Formats;

/// <summary>An integer cell of a navigation map (column x, row y).</summary>
public struct Point : IEquatable<Point>
{
    /// <summary>
    /// Mutable and hashed: changing a copy leaves a stored key untouched.
    /// </summary>
    public int x;
    public int y;

    public Point(int x, int y) { this.x = x; this.y = y; }
    public Point(Point other) { x = other.x; y = other.y; }

    public readonly bool Equals(Point other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Point p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Point a, Point b) => a.Equals(b);
    public static bool operator !=(Point a, Point b) => !a.Equals(b);
    /// <summary>
    /// Invariant culture keeps the minus sign in (-1, 2) the same everywhere.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}
