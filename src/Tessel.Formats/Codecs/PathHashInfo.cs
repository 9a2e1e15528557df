/*
 * Compares and orders keys made of three hashes, field by field from hash0 to hash2, so keys with
 * the same numbers are equal even as separate objects. The operators pass through Equals and
 * CompareTo and add the handling of a null left side.
 */
namespace Tessel.Formats;

/// <summary>
/// The key under which a resource pack indexes a file: three independent 32-bit hashes of its path, so that a
/// collision needs all three to agree.
/// </summary>
public sealed class PathHashInfo : IEquatable<PathHashInfo>, IComparable<PathHashInfo>
{
    /// <summary>
    /// These can be changed and they feed GetHashCode, so altering a key that is already in a hash
    /// table can make its entry unfindable.
    /// </summary>
    public int hash0;
    public int hash1;
    public int hash2;

    public PathHashInfo() { }

    public PathHashInfo(int h0, int h1, int h2)
    {
        hash0 = h0;
        hash1 = h1;
        hash2 = h2;
    }

    public bool Equals(PathHashInfo? other) =>
        other is not null && hash0 == other.hash0 && hash1 == other.hash1 && hash2 == other.hash2;

    public override bool Equals(object? obj) => Equals(obj as PathHashInfo);

    public override int GetHashCode() => HashCode.Combine(hash0, hash1, hash2);

    public int CompareTo(PathHashInfo? other)
    {
        if (other is null) return 1;
        // Signed comparison: a hash with its top bit set sorts before 0.
        int c = hash0.CompareTo(other.hash0);
        if (c != 0) return c;
        c = hash1.CompareTo(other.hash1);
        return c != 0 ? c : hash2.CompareTo(other.hash2);
    }

    public static bool operator ==(PathHashInfo? a, PathHashInfo? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(PathHashInfo? a, PathHashInfo? b) => !(a == b);
    public static bool operator <(PathHashInfo? a, PathHashInfo? b) => Compare(a, b) < 0;
    public static bool operator >(PathHashInfo? a, PathHashInfo? b) => Compare(a, b) > 0;

    private static int Compare(PathHashInfo? a, PathHashInfo? b) => a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({hash0},{hash1},{hash2})");
}
