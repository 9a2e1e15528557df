/*
 * Builds an in-memory schema of protocol-buffer messages and enums, from serialized descriptor
 * sets or .proto text. Load walks the bytes with a WireReader, handing each length-delimited block
 * to a method that reads one level: file, message, enum or field. Results gather in temporary
 * dictionaries and reach the schema through Add, which then links fields to the types they name.
 * Malformed input raises PbFormatException before Add runs, so the schema stays as it was.
 */
using System.Text;

namespace Tessel.Lua.Modules;

/// <summary>
/// ReadField casts the descriptor's type number straight to this enum, so the values are part of
/// the wire format and must not be renumbered.
/// </summary>
public enum PbType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

public sealed class PbField
{
    public required string Name;
    public int Number;
    public bool Repeated;
    public PbType Type;
    /// <summary>
    /// Full type name for message, group and enum fields, possibly with a leading dot; Add uses it
    /// to set Message or Enum, which stay null while the name is unknown.
    /// </summary>
    public string? TypeName;
    public bool Packed;
    public string? Default;
    public PbMessage? Message;
    public PbEnum? Enum;
}

public sealed class PbMessage
{
    public required string FullName;
    public bool Proto3;
    public bool IsMapEntry;
    public List<PbField> Fields = new();
    public Dictionary<int, PbField> ByNumber = new();
}

public sealed class PbEnum
{
    public required string FullName;
    public Dictionary<string, int> ByName = new();
    /// <summary>
    /// When several names share a number, the descriptor reader keeps the earliest one here, while
    /// ByName holds them all.
    /// </summary>
    public Dictionary<int, string> ByNumber = new();
    public string? First;
}

public sealed class PbFormatException : Exception
{
    public PbFormatException(string message) : base(message) { }
}

/// <summary>Message definitions read from descriptor sets (what <c>protoc --descriptor_set_out</c> writes).</summary>
public sealed class ProtoSchema
{
    public Dictionary<string, PbMessage> Messages { get; } = new();
    public Dictionary<string, PbEnum> Enums { get; } = new();

    /// <summary>Adds every message and enum of a serialized FileDescriptorSet; on bad bytes nothing is added.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var msgs = new Dictionary<string, PbMessage>();
        var enums = new Dictionary<string, PbEnum>();
        // WireReader keeps its array in a field, which a span does not allow, hence the copy.
        var r = new WireReader(descriptorSet.ToArray());
        while (r.More)
        {
            var (num, wt) = r.Tag();
            if (num == 1 && wt == 2) ReadFile(r.Sub(), msgs, enums);
            else r.Skip(wt);
        }
        Add(msgs.Values, enums.Values);
    }

    /// <summary>Adds definitions from .proto text; on an error nothing is added.</summary>
    public void LoadProto(string text) => ProtoText.Load(this, text);

    internal void Add(IEnumerable<PbMessage> msgs, IEnumerable<PbEnum> enums)
    {
        // A definition with an already known full name replaces the earlier one.
        foreach (var m in msgs) Messages[m.FullName] = m;
        foreach (var e in enums) Enums[e.FullName] = e;
        // Relinks the whole schema, not just the new messages, so older fields pick up types that
        // arrive later or have been replaced.
        foreach (var m in Messages.Values)
            foreach (var f in m.Fields)
            {
                if (f.Type == PbType.Message || f.Type == PbType.Group) f.Message = FindMessage(f.TypeName);
                else if (f.Type == PbType.Enum) f.Enum = FindEnum(f.TypeName);
            }
    }

    public PbMessage? FindMessage(string? name)
    {
        if (name == null) return null;
        // Descriptors write fully qualified names with a leading dot, but keys have none:
        // ".pkg.Msg" is looked up as "pkg.Msg".
        return Messages.GetValueOrDefault(name.TrimStart('.'));
    }

    public PbEnum? FindEnum(string? name) => name == null ? null : Enums.GetValueOrDefault(name.TrimStart('.'));

    private static void ReadFile(WireReader r, Dictionary<string, PbMessage> msgs, Dictionary<string, PbEnum> enums)
    {
        string pkg = "";
        bool proto3 = false;
        // Messages and enums are set aside until the loop ends, because the package name and
        // syntax they depend on may follow them in the bytes.
        var messageBlobs = new List<WireReader>();
        var enumBlobs = new List<WireReader>();
        while (r.More)
        {
            var (num, wt) = r.Tag();
            switch (num)
            {
                case 2 when wt == 2: pkg = r.String(); break;
                case 4 when wt == 2: messageBlobs.Add(r.Sub()); break;
                case 5 when wt == 2: enumBlobs.Add(r.Sub()); break;
                case 12 when wt == 2: proto3 = r.String() == "proto3"; break;
                default: r.Skip(wt); break;
            }
        }
        string prefix = pkg.Length > 0 ? pkg + "." : "";
        foreach (var e in enumBlobs) ReadEnum(e, prefix, enums);
        foreach (var m in messageBlobs) ReadMessage(m, prefix, proto3, msgs, enums);
    }

    private static void ReadEnum(WireReader r, string prefix, Dictionary<string, PbEnum> enums)
    {
        string name = "";
        var values = new List<(string, int)>();
        while (r.More)
        {
            var (num, wt) = r.Tag();
            if (num == 1 && wt == 2) name = r.String();
            else if (num == 2 && wt == 2)
            {
                var v = r.Sub();
                string vn = "";
                int vv = 0;
                while (v.More)
                {
                    var (n2, w2) = v.Tag();
                    if (n2 == 1 && w2 == 2) vn = v.String();
                    else if (n2 == 2 && w2 == 0) vv = (int)v.Varint();
                    else v.Skip(w2);
                }
                values.Add((vn, vv));
            }
            else r.Skip(wt);
        }
        var e = new PbEnum { FullName = prefix + name };
        foreach (var (vn, vv) in values)
        {
            e.First ??= vn;
            e.ByName[vn] = vv;
            // With A = 1 then B = 1, both names map to 1, but 1 maps back to A because TryAdd
            // leaves the first entry alone.
            e.ByNumber.TryAdd(vv, vn);
        }
        enums[e.FullName] = e;
    }

    private static void ReadMessage(WireReader r, string prefix, bool proto3, Dictionary<string, PbMessage> msgs, Dictionary<string, PbEnum> enums)
    {
        string name = "";
        var fields = new List<WireReader>();
        var nested = new List<WireReader>();
        var nestedEnums = new List<WireReader>();
        bool mapEntry = false;
        while (r.More)
        {
            var (num, wt) = r.Tag();
            switch (num)
            {
                case 1 when wt == 2: name = r.String(); break;
                case 2 when wt == 2: fields.Add(r.Sub()); break;
                case 3 when wt == 2: nested.Add(r.Sub()); break;
                case 4 when wt == 2: nestedEnums.Add(r.Sub()); break;
                case 7 when wt == 2:
                    var o = r.Sub();
                    // Option 7 inside the message options is the map-entry flag; other options are
                    // skipped.
                    while (o.More) { var (n2, w2) = o.Tag(); if (n2 == 7 && w2 == 0) mapEntry = o.Varint() != 0; else o.Skip(w2); }
                    break;
                default: r.Skip(wt); break;
            }
        }
        var m = new PbMessage { FullName = prefix + name, Proto3 = proto3, IsMapEntry = mapEntry };
        foreach (var f in fields) m.Fields.Add(ReadField(f, proto3));
        m.Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        // If two fields share a number, both stay in Fields but the later one in the sorted list
        // takes the ByNumber slot.
        foreach (var f in m.Fields) m.ByNumber[f.Number] = f;
        msgs[m.FullName] = m;
        // Nested types use the enclosing full name as prefix, so Inner within pkg.Outer becomes
        // pkg.Outer.Inner.
        foreach (var e in nestedEnums) ReadEnum(e, m.FullName + ".", enums);
        foreach (var n in nested) ReadMessage(n, m.FullName + ".", proto3, msgs, enums);
    }

    private static PbField ReadField(WireReader r, bool proto3)
    {
        var f = new PbField { Name = "" };
        // Null means the field carries no packed option, which differs from an explicit false when
        // the default is applied below.
        bool? packed = null;
        while (r.More)
        {
            var (num, wt) = r.Tag();
            switch (num)
            {
                case 1 when wt == 2: f.Name = r.String(); break;
                case 3 when wt == 0: f.Number = (int)r.Varint(); break;
                // Label 3 is "repeated" in the descriptor format; the optional and required labels
                // both give false.
                case 4 when wt == 0: f.Repeated = r.Varint() == 3; break;
                case 5 when wt == 0: f.Type = (PbType)r.Varint(); break;
                case 6 when wt == 2: f.TypeName = r.String(); break;
                case 7 when wt == 2: f.Default = r.String(); break;
                case 8 when wt == 2:
                    var o = r.Sub();
                    while (o.More) { var (n2, w2) = o.Tag(); if (n2 == 2 && w2 == 0) packed = o.Varint() != 0; else o.Skip(w2); }
                    break;
                default: r.Skip(wt); break;
            }
        }
        if (f.Number <= 0 || f.Name.Length == 0) throw new PbFormatException("a field without a name or number");
        // An explicit option wins; otherwise proto3 packs and proto2 does not. A repeated Int32
        // without the option is thus packed only under proto3, and a repeated String never is.
        f.Packed = f.Repeated && IsPackable(f.Type) && (packed ?? proto3);
        return f;
    }

    /// <summary>
    /// Packed elements sit back to back without tags, which works only for varint and fixed-width
    /// values, not for length-delimited ones or groups.
    /// </summary>
    public static bool IsPackable(PbType t) => t is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group);
}

/// <summary>Reader over protocol-buffer wire bytes; every overrun is a <see cref="PbFormatException"/>.</summary>
public sealed class WireReader
{
    private readonly byte[] _b;
    private int _pos;
    /// <summary>
    /// Exclusive end of this reader's window, which may stop well before the end of the shared
    /// array.
    /// </summary>
    private readonly int _end;

    public WireReader(byte[] b) : this(b, 0, b.Length) { }
    public WireReader(byte[] b, int start, int end) { _b = b; _pos = start; _end = end; }

    public bool More => _pos < _end;
    public int Position => _pos;

    public ulong Varint()
    {
        ulong v = 0;
        // Each byte carries seven bits, lowest group first, and a set high bit means more follow.
        // AC 02 gives 0x2C + (2 << 7) = 300. Ten bytes cover 64 bits; a tenth that still asks for
        // more is rejected.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _end) throw new PbFormatException($"truncated varint at offset {_pos}");
            byte b = _b[_pos++];
            if (shift < 64) v |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new PbFormatException($"varint longer than 10 bytes at offset {_pos}");
    }

    public (int num, int wt) Tag()
    {
        ulong t = Varint();
        int num = (int)(t >> 3);
        // The upper limit is tested on the unsigned value, so a number that wraps in the int cast
        // is still caught. Tag byte 0x12 yields field 2, wire type 2.
        if (num <= 0 || t >> 3 > 0x1fffffff) throw new PbFormatException($"invalid field number at offset {_pos}");
        return (num, (int)(t & 7));
    }

    public uint Fixed32()
    {
        if (_end - _pos < 4) throw new PbFormatException($"truncated fixed32 at offset {_pos}");
        uint v = BitConverter.ToUInt32(_b, _pos);
        _pos += 4;
        // BitConverter reads in machine order while the wire is little-endian, so big-endian hosts
        // swap the bytes.
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    public ulong Fixed64()
    {
        if (_end - _pos < 8) throw new PbFormatException($"truncated fixed64 at offset {_pos}");
        ulong v = BitConverter.ToUInt64(_b, _pos);
        _pos += 8;
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    public ReadOnlySpan<byte> Bytes()
    {
        ulong len = Varint();
        // Compared as unsigned before any cast, so a huge length fails here instead of turning
        // into a negative int.
        if (len > (ulong)(_end - _pos)) throw new PbFormatException($"length {len} runs past the end at offset {_pos}");
        // A view over the reader's own array, not a copy.
        var s = new ReadOnlySpan<byte>(_b, _pos, (int)len);
        _pos += (int)len;
        return s;
    }

    public string String() => Encoding.UTF8.GetString(Bytes());

    public WireReader Sub()
    {
        ulong len = Varint();
        if (len > (ulong)(_end - _pos)) throw new PbFormatException($"length {len} runs past the end at offset {_pos}");
        var r = new WireReader(_b, _pos, _pos + (int)len);
        // The parent moves past the block at once, so the child, with its own position over the
        // same array, can be read later or not at all.
        _pos += (int)len;
        return r;
    }

    public void Skip(int wt, int depth = 0)
    {
        // Bounds the recursion, so deeply nested groups end in a PbFormatException rather than a
        // stack overflow, which .NET cannot catch.
        if (depth > 64) throw new PbFormatException("groups nested too deeply");
        switch (wt)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: Bytes(); break;
            case 5: Fixed32(); break;
            case 3: // group: skip to the matching end tag
                while (true)
                {
                    if (!More) throw new PbFormatException("unterminated group");
                    var (_, w) = Tag();
                    // An inner group consumes its own end tag in the recursive call, so a 4 seen
                    // at this level closes the current group.
                    if (w == 4) return;
                    Skip(w, depth + 1);
                }
            // Wire types 6 and 7 land here, as does an end-group tag met outside a group.
            default: throw new PbFormatException($"invalid wire type {wt} at offset {_pos}");
        }
    }
}
