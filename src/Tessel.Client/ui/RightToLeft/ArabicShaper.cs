using System.Text;

namespace Tessel;

/// <summary>
/// Prepares Arabic (and Persian) text for a renderer that lays glyphs out left to right and joins nothing: each letter
/// becomes the presentation form its neighbours call for (isolated, final, initial, medial), lam followed by alef
/// becomes one ligature, and the run is put in display order (right to left, with numbers and Latin words kept left
/// to right inside it). Diacritics are dropped unless asked for; digits stay European unless asked for.
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // Presentation forms per letter: isolated, final, initial, medial (0 where the letter has no such form). The isolated
    // form is for reference: an isolated letter is written as the letter itself.
    private static readonly Dictionary<char, (char iso, char fin, char ini, char med)> Forms = new()
    {
        ['\u0621'] = ('\uFE80', '\0', '\0', '\0'),
        ['\u0622'] = ('\uFE81', '\uFE82', '\0', '\0'),
        ['\u0623'] = ('\uFE83', '\uFE84', '\0', '\0'),
        ['\u0624'] = ('\uFE85', '\uFE86', '\0', '\0'),
        ['\u0625'] = ('\uFE87', '\uFE88', '\0', '\0'),
        ['\u0626'] = ('\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'),
        ['\u0627'] = ('\uFE8D', '\uFE8E', '\0', '\0'),
        ['\u0628'] = ('\uFE8F', '\uFE90', '\uFE91', '\uFE92'),
        ['\u0629'] = ('\uFE93', '\uFE94', '\0', '\0'),
        ['\u062A'] = ('\uFE95', '\uFE96', '\uFE97', '\uFE98'),
        ['\u062B'] = ('\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'),
        ['\u062C'] = ('\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'),
        ['\u062D'] = ('\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'),
        ['\u062E'] = ('\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'),
        ['\u062F'] = ('\uFEA9', '\uFEAA', '\0', '\0'),
        ['\u0630'] = ('\uFEAB', '\uFEAC', '\0', '\0'),
        ['\u0631'] = ('\uFEAD', '\uFEAE', '\0', '\0'),
        ['\u0632'] = ('\uFEAF', '\uFEB0', '\0', '\0'),
        ['\u0633'] = ('\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'),
        ['\u0634'] = ('\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'),
        ['\u0635'] = ('\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'),
        ['\u0636'] = ('\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'),
        ['\u0637'] = ('\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'),
        ['\u0638'] = ('\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'),
        ['\u0639'] = ('\uFEC9', '\uFECA', '\uFECB', '\uFECC'),
        ['\u063A'] = ('\uFECD', '\uFECE', '\uFECF', '\uFED0'),
        ['\u0641'] = ('\uFED1', '\uFED2', '\uFED3', '\uFED4'),
        ['\u0642'] = ('\uFED5', '\uFED6', '\uFED7', '\uFED8'),
        ['\u0643'] = ('\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'),
        ['\u0644'] = ('\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'),
        ['\u0645'] = ('\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'),
        ['\u0646'] = ('\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'),
        ['\u0647'] = ('\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'),
        ['\u0648'] = ('\uFEED', '\uFEEE', '\0', '\0'),
        ['\u0649'] = ('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9'),
        ['\u064A'] = ('\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'),
        // Persian letters.
        ['\u067E'] = ('\uFB56', '\uFB57', '\uFB58', '\uFB59'),
        ['\u0686'] = ('\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'),
        ['\u0698'] = ('\uFB8A', '\uFB8B', '\0', '\0'),
        ['\u06A9'] = ('\uFB8E', '\uFB8F', '\uFB90', '\uFB91'),
        ['\u06AF'] = ('\uFB92', '\uFB93', '\uFB94', '\uFB95'),
        ['\u06CC'] = ('\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'),
    };

    // Lam with a following alef: the ligature's isolated and final forms.
    private static readonly Dictionary<char, (char iso, char fin)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    private const char Lam = '\u0644', Tatweel = '\u0640', Zwnj = '\u200C', Zwj = '\u200D';

    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06DC' or >= '\u06DF' and <= '\u06E4' or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    private static Joining JoiningOf(char c)
    {
        if (IsMark(c)) return Joining.Transparent;
        if (c is Tatweel or Zwj) return Joining.Causing;
        if (!Forms.TryGetValue(c, out var f)) return Joining.None;
        if (f.ini != '\0') return Joining.Dual;
        return f.fin != '\0' ? Joining.Right : Joining.None;
    }

    /// <summary>Letters of the right-to-left scripts (and their presentation forms): what makes a run read right to left.</summary>
    public static bool IsRightToLeft(char c) =>
        c is >= '\u0600' and <= '\u06FF' && !(c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') && !IsMark(c)
        || c is >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE' or >= '\u0590' and <= '\u05FF';

    /// <summary>The shaped run in display order. A run without any right-to-left letter comes back as it is.</summary>
    public static string Shape(string run, bool showTashkeel = false, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(run)) return run ?? "";
        bool any = false;
        foreach (char c in run) if (IsRightToLeft(c)) { any = true; break; }
        if (!any) return run;
        return Reorder(Join(run, showTashkeel, useHinduNumbers));
    }

    /// <summary>Presentation forms and ligatures, still in logical order.</summary>
    public static string Join(string s, bool showTashkeel = false, bool useHinduNumbers = false)
    {
        var sb = new StringBuilder(s.Length);
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            char c = s[i];
            var j = JoiningOf(c);
            if (j == Joining.Transparent) { if (showTashkeel) sb.Append(c); continue; }
            if (useHinduNumbers && c is >= '0' and <= '9') { sb.Append((char)('\u0660' + (c - '0'))); continue; }
            if (j is Joining.None or Joining.Causing) { sb.Append(c); continue; }
            int prev = Neighbour(s, i, -1), next = Neighbour(s, i, +1);
            bool joinsPrev = prev >= 0 && JoiningOf(s[prev]) is Joining.Dual or Joining.Causing;
            if (c == Lam && next >= 0 && LamAlef.TryGetValue(s[next], out var lig))
            {
                sb.Append(joinsPrev ? lig.fin : lig.iso);
                // The alef is part of the ligature; marks between the two still show when asked for.
                if (showTashkeel) for (int k = i + 1; k < next; k++) sb.Append(s[k]);
                i = next;
                continue;
            }
            bool joinsNext = j == Joining.Dual && next >= 0 && JoiningOf(s[next]) is Joining.Right or Joining.Dual or Joining.Causing;
            var f = Forms[c];
            // A letter standing alone is its own isolated form: faces draw the letter itself that way, and the
            // presentation form of the same look is often a second copy of the glyph.
            sb.Append(joinsPrev && joinsNext ? f.med : joinsPrev ? f.fin : joinsNext ? f.ini : c);
        }
        return sb.ToString();
    }

    /// <summary>The nearest character in a direction that is not a diacritic; -1 at the end.</summary>
    private static int Neighbour(string s, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < s.Length; k += step)
            if (JoiningOf(s[k]) != Joining.Transparent) return k;
        return -1;
    }

    private enum Dir : byte { R, L, EN, AN, ES, ET, CS, N }

    private static Dir DirOf(char c)
    {
        if (c is >= '0' and <= '9') return Dir.EN;
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return Dir.AN;
        if (IsRightToLeft(c)) return Dir.R;
        if (c is '+' or '-') return Dir.ES;
        if (c is '%' or '#' or '$' or '\u00B0' or '\u066A') return Dir.ET;
        if (c is ',' or '.' or '/' or ':' or '\u060C' or '\u00A0') return Dir.CS;
        if (char.IsLetter(c)) return Dir.L;
        return Dir.N;
    }

    /// <summary>
    /// Display order of one right-to-left paragraph: letters of the right-to-left scripts read right to left, Latin
    /// words and numbers left to right, and what lies between takes the direction of both sides when they agree
    /// (numbers count as right to left there), else right to left.
    /// </summary>
    public static string Reorder(string s)
    {
        int n = s.Length;
        var d = new Dir[n];
        for (int i = 0; i < n; i++) d[i] = DirOf(s[i]);
        // Separators inside numbers ("1,000", "3.5", "10/20", "2-3") and signs next to them ("50%") are part of the number.
        for (int i = 1; i + 1 < n; i++)
            if ((d[i] == Dir.CS || d[i] == Dir.ES) && d[i - 1] == d[i + 1] && (d[i - 1] == Dir.EN || (d[i - 1] == Dir.AN && d[i] == Dir.CS))) d[i] = d[i - 1];
        for (int i = 0; i < n; i++)
            if (d[i] == Dir.ET)
            {
                int k = i;
                while (k < n && d[k] == Dir.ET) k++;
                if ((i > 0 && d[i - 1] == Dir.EN) || (k < n && d[k] == Dir.EN)) for (int m = i; m < k; m++) d[m] = Dir.EN;
                i = k - 1;
            }
        // Levels: 1 for right to left, 2 for Latin and numbers.
        var level = new byte[n];
        for (int i = 0; i < n; i++) level[i] = d[i] is Dir.L or Dir.EN or Dir.AN ? (byte)2 : d[i] == Dir.R ? (byte)1 : (byte)0;
        for (int i = 0; i < n; i++)
        {
            if (level[i] != 0) continue;
            int k = i;
            while (k < n && level[k] == 0) k++;
            bool leftL = i > 0 && d[i - 1] == Dir.L, rightL = k < n && d[k] == Dir.L;
            byte l = leftL && rightL ? (byte)2 : (byte)1;
            for (int m = i; m < k; m++) level[m] = l;
            i = k - 1;
        }
        var chars = s.ToCharArray();
        Array.Reverse(chars);
        Array.Reverse(level);
        for (int i = 0; i < n; i++)
        {
            if (level[i] != 2) continue;
            int k = i;
            while (k < n && level[k] == 2) k++;
            Array.Reverse(chars, i, k - i);
            i = k - 1;
        }
        return new string(chars);
    }
}
