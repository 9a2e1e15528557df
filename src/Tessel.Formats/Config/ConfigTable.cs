/*
 * Turns the text of a Lua data table into sorted identifier and value rows, and turns values back
 * into Lua source in one fixed form. Entries drives the nested Parser, a recursive-descent reader
 * over one cursor, then checks and sorts the top-level keys; Read does the same and passes each
 * value through Literal. Values travel as string, double, bool or a list of key and value pairs,
 * and Literal accepts just these types. Bad input surfaces as FormatException, which for syntax
 * errors carries the line number.
 */
using System.Globalization;
using System.Text;

namespace Tessel.Formats;

/// <summary>
/// Reads a configuration table: a Lua chunk "return { [id] = value, ... }" of data only (table constructors,
/// quoted texts, numbers, true, false, comments). Nothing in it is run; anything else is refused.
/// </summary>
public static class ConfigTable
{
    /// <summary>The entries by identifier, in identifier order, each value as a canonical Lua literal.</summary>
    /// <exception cref="FormatException">The text is not such a table, or an identifier is not a whole number or repeats.</exception>
    public static IReadOnlyList<(long Id, string Value)> Read(string text) =>
        Entries(text).Select(e => (e.Id, Literal(e.Value))).ToList();

    /// <summary>
    /// The entries by identifier, in identifier order, each value as read: a text (<see cref="string"/>), a number
    /// (<see cref="double"/>), a <see cref="bool"/> or a table (a list of key and value pairs in source order).
    /// </summary>
    /// <exception cref="FormatException">The text is not such a table, or an identifier is not a whole number or repeats.</exception>
    public static IReadOnlyList<(long Id, object Value)> Entries(string text)
    {
        var p = new Parser(text);
        p.Skip();
        p.Word("return");
        var table = p.Value() as List<(object Key, object Value)> ?? throw p.Error("a table constructor after \"return\"");
        p.Skip();
        if (p.More) throw p.Error("the end of the file after the table");
        // Sorts the rows and exposes repeats. Entries without a key are numbered from 1 by the
        // parser, so { "a", [1] = "b" } gives 1 twice and throws.
        var rows = new SortedDictionary<long, object>();
        foreach (var (key, value) in table)
        {
            // Doubles hold every whole number up to 2^53 - 1; beyond that, neighbouring
            // identifiers could merge. NaN fails the Floor comparison and infinity the size limit.
            if (key is not double d || d != Math.Floor(d) || Math.Abs(d) > 9007199254740991)
                throw new FormatException($"key {Literal(key)} is not a whole-number identifier");
            if (!rows.TryAdd((long)d, value)) throw new FormatException($"identifier {(long)d} is given twice");
        }
        return rows.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>The value under a text key of a table entry, or null when the value is no table or has no such key.</summary>
    public static object? Field(object table, string key) =>
        table is List<(object Key, object Value)> t ? t.LastOrDefault(e => e.Key is string k && k == key).Value : null;

    /// <summary>A value as Lua source: keys sorted (numbers first, then texts), texts escaped, numbers with all their digits.</summary>
    public static string Literal(object v)
    {
        switch (v)
        {
            case string s:
                var sb = new StringBuilder("\"");
                // A zero is written with all three digits so that a digit after it is not read as
                // part of the escape.
                foreach (char ch in s)
                    sb.Append(ch switch { '\\' => "\\\\", '"' => "\\\"", '\n' => "\\n", '\r' => "\\r", '\0' => "\\000", _ => ch.ToString() });
                return sb.Append('"').ToString();
            case double d:
                if (double.IsNaN(d)) return "0/0";
                if (double.IsInfinity(d)) return d > 0 ? "math.huge" : "-math.huge";
                string g = d.ToString("G15", CultureInfo.InvariantCulture);
                // Fifteen digits keep 0.1 as 0.1; seventeen are used only when fifteen do not
                // parse back to the same double, as with 0.30000000000000004.
                return double.Parse(g, CultureInfo.InvariantCulture) == d ? g : d.ToString("G17", CultureInfo.InvariantCulture);
            case bool b:
                return b ? "true" : "false";
            case List<(object Key, object Value)> t:
                // Sorts by kind, then number, then text: { b = 1, [2] = 5, a = 3 } becomes { [2] =
                // 5, a = 3, b = 1 }. Boolean and table keys have no text to sort by, so they fall
                // between numbers and texts, in source order.
                var parts = t.OrderBy(e => e.Key is double ? 0 : 1).ThenBy(e => e.Key is double k ? k : 0)
                    .ThenBy(e => e.Key as string, StringComparer.Ordinal)
                    .Select(e => e.Key is string ks && IsName(ks) ? ks + " = " + Literal(e.Value) : "[" + Literal(e.Key) + "] = " + Literal(e.Value));
                return "{ " + string.Join(", ", parts) + " }";
            default:
                throw new FormatException("unsupported value");
        }
    }

    /// <summary>
    /// Words Lua keeps for itself: a key such as end must be written ["end"].
    /// </summary>
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while", "goto",
    };

    private static bool IsName(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !Reserved.Contains(s);

    /// <summary>
    /// The cursor _i moves forward except where Table rewinds it. Word, Take and Value skip blanks
    /// and comments first; Table, Name, Number and Text expect the cursor on their first character.
    /// </summary>
    private sealed class Parser(string text)
    {
        private int _i;
        public bool More => _i < text.Length;

        public FormatException Error(string expected)
        {
            int line = 1 + text.Take(Math.Min(_i, text.Length)).Count(c => c == '\n');
            return new FormatException($"line {line}: expected {expected}");
        }

        public void Skip()
        {
            while (_i < text.Length)
            {
                if (char.IsWhiteSpace(text[_i])) { _i++; continue; }
                if (string.CompareOrdinal(text, _i, "--", 0, 2) == 0)
                {
                    int close;
                    // The search for the close starts past the opening "--[[", four characters on;
                    // a line comment ends after its newline or with the text.
                    if (string.CompareOrdinal(text, _i + 2, "[[", 0, 2) == 0 && (close = text.IndexOf("]]", _i + 4, StringComparison.Ordinal)) >= 0) _i = close + 2;
                    else { int nl = text.IndexOf('\n', _i); _i = nl < 0 ? text.Length : nl + 1; }
                    continue;
                }
                break;
            }
        }

        public void Word(string w)
        {
            Skip();
            if (string.CompareOrdinal(text, _i, w, 0, w.Length) != 0) throw Error("\"" + w + "\"");
            _i += w.Length;
        }

        private bool Take(char c)
        {
            Skip();
            if (_i < text.Length && text[_i] == c) { _i++; return true; }
            return false;
        }

        public object Value()
        {
            Skip();
            if (_i >= text.Length) throw Error("a value");
            char c = text[_i];
            if (c == '{') return Table();
            if (c == '"' || c == '\'') return Text();
            if (c == '-' || c == '.' || char.IsAsciiDigit(c)) return Number();
            string name = Name();
            // Any other name, such as nil or a function's, is refused here, which keeps the chunk
            // to plain data.
            return name switch { "true" => true, "false" => false, _ => throw Error("a table, text, number, true or false (not \"" + name + "\")") };
        }

        private List<(object Key, object Value)> Table()
        {
            _i++; // {
            var entries = new List<(object, object)>();
            // Only entries without a key use up a number: { "a", x = 1, "b" } has the keys 1, "x"
            // and 2.
            int next = 1;
            while (!Take('}'))
            {
                object key;
                if (Take('['))
                {
                    key = Value();
                    if (!Take(']')) throw Error("\"]\"");
                    if (!Take('=')) throw Error("\"=\"");
                }
                else
                {
                    // A word may be a key or, as in { true }, a value. Only a following "=" tells,
                    // so without one the cursor goes back and Value reads the word again.
                    int save = _i;
                    Skip();
                    if (_i < text.Length && (char.IsAsciiLetter(text[_i]) || text[_i] == '_'))
                    {
                        string name = Name();
                        if (Take('=')) key = name;
                        else { _i = save; key = (double)next++; }
                    }
                    else { _i = save; key = (double)next++; }
                }
                entries.Add((key, Value()));
                // Testing for "}" at the top of the loop lets a separator come last, as in {1,};
                // two values with nothing between them throw.
                if (!Take(',') && !Take(';')) { if (!Take('}')) throw Error("\",\" or \"}\""); break; }
            }
            return entries;
        }

        private string Name()
        {
            int start = _i;
            while (_i < text.Length && (char.IsAsciiLetterOrDigit(text[_i]) || text[_i] == '_')) _i++;
            if (_i == start) throw Error("a value");
            return text[start.._i];
        }

        private double Number()
        {
            // Letters are taken greedily, so 0x1F and 1e-5 come whole and 12abc fails as one
            // piece; past the leading minus, a sign is taken only right after e or E.
            int start = _i;
            if (text[_i] == '-') _i++;
            while (_i < text.Length && (char.IsAsciiLetterOrDigit(text[_i]) || text[_i] == '.' || ((text[_i] == '+' || text[_i] == '-') && (text[_i - 1] is 'e' or 'E')))) _i++;
            string s = text[start.._i];
            if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || s.StartsWith("-0x", StringComparison.OrdinalIgnoreCase))
            {
                bool neg = s[0] == '-';
                // The sign is cut off with the prefix, as hexadecimal parsing takes digits only:
                // -0x10 parses 10 as 16 and returns -16.
                if (long.TryParse(s[(neg ? 3 : 2)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long h)) return neg ? -h : h;
            }
            else if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
            throw Error("a number (not \"" + s + "\")");
        }

        private string Text()
        {
            char q = text[_i++];
            var sb = new StringBuilder();
            while (true)
            {
                // A raw line break is an error; one after a backslash is kept as a newline.
                if (_i >= text.Length || text[_i] == '\n') throw Error("the end of a text");
                char c = text[_i++];
                if (c == q) return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                if (_i >= text.Length) throw Error("an escape");
                char e = text[_i++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case '\\': sb.Append('\\'); break;
                    case '"': sb.Append('"'); break;
                    case '\'': sb.Append('\''); break;
                    case '\n': sb.Append('\n'); break;
                    default:
                        if (!char.IsAsciiDigit(e)) throw Error("a known escape (not \"\\" + e + "\")");
                        int v = e - '0';
                        // Reads at most three decimal digits in all: \0651 is 65, the letter A,
                        // followed by the character 1.
                        for (int k = 0; k < 2 && _i < text.Length && char.IsAsciiDigit(text[_i]); k++) v = v * 10 + (text[_i++] - '0');
                        if (v > 255) throw Error("a byte escape up to \\255");
                        sb.Append((char)v);
                        break;
                }
            }
        }
    }
}
