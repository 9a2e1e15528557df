/*
 * Turns command text into numbers, cell sizes and query points, and turns results back into text.
 * The parsers throw FormatException with the offending text in the message, and ParseQueries adds
 * the line number by passing it to ParseNumber as part of the label. Nothing here keeps state.
 */
using System.Globalization;
using System.Numerics;

namespace Tessel.Tools.Map;

/// <summary>Parsing and printing for the map commands; numbers are invariant-culture both ways.</summary>
internal static class MapToolText
{
    /// <summary>
    /// "60x30" and "60X30" both give (60, 30). NumberStyles.None takes digits only, so "-60x30" and
    /// "60 x 30" fail, as do "0x30" and "1x2x3".
    /// </summary>
    public static (uint w, uint h) ParseCellSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0)
            return (w, h);
        throw new FormatException($"cell size '{text}' is not WIDTHxHEIGHT with both above 0 (e.g. 60x30)");
    }

    public static float ParseNumber(string text, string what)
    {
        // Signs, a decimal point and exponents are accepted, but "1,5" is not. IsFinite also turns
        // away "NaN" and "Infinity".
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new FormatException($"{what} '{text}' is not a number");
    }

    /// <summary>One query per line: "SX SY EX EY"; blank lines and lines starting with '#' are skipped.</summary>
    public static List<(Vector2 s, Vector2 e, int line)> ParseQueries(IEnumerable<string> lines)
    {
        var list = new List<(Vector2, Vector2, int)>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A null separator splits on any whitespace, tabs included. A trailing "# note" adds
            // tokens and is refused.
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length != 4) throw new FormatException($"line {n}: expected SX SY EX EY, got '{line}'");
            list.Add((new Vector2(ParseNumber(t[0], $"line {n} SX"), ParseNumber(t[1], $"line {n} SY")),
                new Vector2(ParseNumber(t[2], $"line {n} EX"), ParseNumber(t[3], $"line {n} EY")), n));
        }
        return list;
    }

    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    public static string Point(Vector2 p) => Num(p.X) + " " + Num(p.Y);

    /// <summary>The q-quantile of sorted values (nearest rank).</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        // The values must be ascending. With 10 values, q = 0.5 gives index 4 and q = 0.95 index
        // 9; q = 0 gives -1, which the clamp raises to 0.
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
