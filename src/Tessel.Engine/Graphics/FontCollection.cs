using System.Buffers.Binary;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Reads TrueType/OpenType collections (.ttc). Raylib only loads single-face files and quietly falls back to
/// its built-in bitmap font when given a collection, so a face is copied out into a standalone font file.
/// </summary>
public static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>Number of faces in a collection; 1 for a plain font file.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return 1;
        return (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[8..]), (uint)((data.Length - 12) / 4));
    }

    /// <summary>Copies face <paramref name="index"/> of a collection into a standalone font file.</summary>
    /// <exception cref="InvalidDataException">The data is not a well-formed collection or the index is out of range.</exception>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a font collection");
        int count = FaceCount(data);
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, no face {index}");
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]));
        var tables = ReadDirectory(data, dir);

        int headerSize = 12 + 16 * tables.Count;
        int total = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[total];
        data.Slice(dir, 12).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var rec = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            data.Slice(t.Offset, t.Length).CopyTo(output.AsSpan(at));
            at += (t.Length + 3) & ~3;
        }
        return output;
    }

    /// <summary>The family name of each face (the Windows-platform name record 1, else the Mac one).</summary>
    public static IReadOnlyList<string> FamilyNames(ReadOnlySpan<byte> data)
    {
        var names = new List<string>();
        int count = FaceCount(data);
        for (int i = 0; i < count; i++)
        {
            int dir = IsCollection(data) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * i)..])) : 0;
            var name = ReadDirectory(data, dir).FirstOrDefault(t => t.Tag == Tag("name"));
            names.Add(name.Length > 0 ? FamilyName(data.Slice(name.Offset, name.Length)) : "");
        }
        return names;
    }

    /// <summary>
    /// A standalone font file from a font or collection file: for a collection, the first face whose family
    /// name contains <paramref name="preferFamily"/> (and is not a monospaced variant), else the first face.
    /// </summary>
    public static byte[] LoadFace(string path, string? preferFamily = null)
    {
        var data = File.ReadAllBytes(path);
        if (!IsCollection(data)) return data;
        int pick = 0;
        if (!string.IsNullOrEmpty(preferFamily))
        {
            var names = FamilyNames(data);
            for (int i = 0; i < names.Count; i++)
                if (names[i].Contains(preferFamily, StringComparison.OrdinalIgnoreCase) && !names[i].Contains("Mono", StringComparison.OrdinalIgnoreCase)) { pick = i; break; }
        }
        return ExtractFace(data, pick);
    }

    /// <summary>
    /// The vertical metrics of a single-face font file in font units: units per em (from "head") and the ascender,
    /// descender (negative) and line gap (from "hhea"), which is what rasterisers size pixel heights by.
    /// </summary>
    /// <exception cref="InvalidDataException">A table is missing or too short.</exception>
    public static (int unitsPerEm, int ascender, int descender, int lineGap) VerticalMetrics(ReadOnlySpan<byte> face)
    {
        var tables = ReadDirectory(face, 0);
        var head = tables.FirstOrDefault(t => t.Tag == Tag("head"));
        var hhea = tables.FirstOrDefault(t => t.Tag == Tag("hhea"));
        if (head.Length < 20 || hhea.Length < 10) throw new InvalidDataException("font has no usable head or hhea table");
        int upem = BinaryPrimitives.ReadUInt16BigEndian(face[(head.Offset + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 8)..]);
        if (upem <= 0 || asc - desc <= 0) throw new InvalidDataException("font metrics out of range");
        return (upem, asc, desc, gap);
    }

    /// <summary>
    /// Whether the face maps a character to a glyph of its own (the Unicode subtables of its cmap, formats 4 and 12).
    /// A damaged table answers false.
    /// </summary>
    public static bool HasCodepoint(ReadOnlySpan<byte> face, int codepoint)
    {
        try
        {
            var cmap = ReadDirectory(face, 0).FirstOrDefault(t => t.Tag == Tag("cmap"));
            if (cmap.Length < 4) return false;
            var t = face.Slice(cmap.Offset, cmap.Length);
            int n = BinaryPrimitives.ReadUInt16BigEndian(t[2..]);
            for (int i = 0; i < n && 4 + 8 * i + 8 <= t.Length; i++)
            {
                int platform = BinaryPrimitives.ReadUInt16BigEndian(t[(4 + 8 * i)..]), encoding = BinaryPrimitives.ReadUInt16BigEndian(t[(6 + 8 * i)..]);
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(8 + 8 * i)..]);
                if (off < 0 || off + 4 > t.Length) continue;
                if (Lookup(t[off..], codepoint) is int g && g != 0) return true;
            }
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException) { return false; }
    }

    private static int? Lookup(ReadOnlySpan<byte> sub, int cp)
    {
        int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (format == 4)
        {
            if (cp > 0xFFFF) return 0;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
            int ends = 14, starts = 16 + segX2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2; s += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + s)..]);
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + s)..]);
                if (cp < start) return 0;
                int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + s)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(sub[(ranges + s)..]);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int at = ranges + s + range + 2 * (cp - start);
                int g = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        if (format == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int k = 0; k < groups; k++)
            {
                var grp = sub[(16 + 12 * k)..];
                uint a = BinaryPrimitives.ReadUInt32BigEndian(grp), b = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                if (cp >= a && cp <= b) return (int)(BinaryPrimitives.ReadUInt32BigEndian(grp[8..]) + (cp - a));
            }
            return 0;
        }
        return null;
    }

    private record struct Table(uint Tag, uint Checksum, int Offset, int Length);

    private static uint Tag(string s) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(s));

    private static List<Table> ReadDirectory(ReadOnlySpan<byte> data, int dir)
    {
        if (dir < 0 || dir + 12 > data.Length) throw new InvalidDataException("font directory outside the file");
        int n = BinaryPrimitives.ReadUInt16BigEndian(data[(dir + 4)..]);
        if (dir + 12 + 16 * n > data.Length) throw new InvalidDataException("font table records outside the file");
        var list = new List<Table>(n);
        for (int i = 0; i < n; i++)
        {
            var rec = data[(dir + 12 + 16 * i)..];
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((ulong)off + len > (ulong)data.Length) throw new InvalidDataException("font table outside the file");
            list.Add(new Table(BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), (int)off, (int)len));
        }
        return list;
    }

    private static string FamilyName(ReadOnlySpan<byte> t)
    {
        if (t.Length < 6) return "";
        int count = BinaryPrimitives.ReadUInt16BigEndian(t[2..]), strings = BinaryPrimitives.ReadUInt16BigEndian(t[4..]);
        string? mac = null;
        for (int i = 0; i < count && 6 + 12 * (i + 1) <= t.Length; i++)
        {
            var r = t[(6 + 12 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r), nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]), off = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (nameId != 1 || strings + off + len > t.Length) continue;
            var s = t.Slice(strings + off, len);
            if (platform == 3) return Encoding.BigEndianUnicode.GetString(s);
            if (platform == 1) mac ??= Encoding.Latin1.GetString(s);
        }
        return mac ?? "";
    }
}
