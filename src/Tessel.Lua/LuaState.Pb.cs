/*
 * Converts between Lua tables and protocol-buffer wire bytes, guided by the message descriptions
 * in one schema object per state. OpenPb registers the script functions, and a schema must be
 * loaded before encode or decode can find a message type. Encoding walks the schema's fields,
 * looks each up in the table and appends to a PbWriter; decoding walks the wire tags, builds one
 * table per message and then fills in defaults. Both recurse with a depth count and hand values
 * over on the Lua stack, so each helper has to leave a known number of values there. Helpers
 * report bad data as PbFormatException, which the registered functions turn into
 * LuaArgumentException.
 */
using Tessel.Lua.Native;
using System.Buffers.Binary;
using System.Text;
using Tessel.Lua.Modules;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

// The protocol-buffer codec module "pb": pb.load(descriptor_set_bytes), pb.loadfile(path), pb.loadproto(text), pb.encode(type, table)
// -> bytes, pb.decode(type, bytes) -> table, pb.clear(). Bad input raises a Lua error naming the type, field and offset.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// pb.clear replaces this object instead of emptying it, so a reference taken earlier through
    /// ProtoSchema keeps the old schema. The registered functions read the field on each call and
    /// see the new one.
    /// </summary>
    private ProtoSchema _pb = new();
    /// <summary>
    /// The outermost message has depth 0 and the test is "greater than", so depth 64 still passes.
    /// A message inside a map costs two levels, one for the entry and one for the value. The limit
    /// also ends the recursion when a script passes a table that contains itself.
    /// </summary>
    private const int PbMaxDepth = 64;

    public ProtoSchema ProtoSchema => _pb;

    /// <summary>
    /// Stores the module table in package.loaded, where require("pb") finds it without searching
    /// for a file. The package library must therefore be open already. The stack top is restored at
    /// the end.
    /// </summary>
    private void OpenPb()
    {
        var L = _L;
        int top = lua_gettop(L);
        lua_getglobal(L, "package");
        lua_pushstring(L, "loaded");
        lua_rawget(L, -2);
        lua_pushstring(L, "pb");
        lua_createtable(L, 0, 6);
        AddFn(L, "load", "pb.load", l =>
        {
            var bytes = ArgBytes(l, 1, "pb.load") ?? throw BadArg(l, 1, "pb.load", "string");
            LoadSchema(bytes, "pb.load");
            lua_pushboolean(l, 1);
            return 1;
        }, 1);
        AddFn(L, "loadfile", "pb.loadfile", l =>
        {
            var path = ArgString(l, 1, "pb.loadfile") ?? throw BadArg(l, 1, "pb.loadfile", "string");
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            { throw new LuaArgumentException($"pb.loadfile: cannot read {path}: {e.Message}"); }
            LoadSchema(bytes, "pb.loadfile");
            lua_pushboolean(l, 1);
            return 1;
        }, 1);
        AddFn(L, "loadproto", "pb.loadproto", l =>
        {
            var text = ArgString(l, 1, "pb.loadproto") ?? throw BadArg(l, 1, "pb.loadproto", "string");
            try { _pb.LoadProto(text); }
            catch (PbFormatException e) { throw new LuaArgumentException("pb.loadproto: " + e.Message); }
            lua_pushboolean(l, 1);
            return 1;
        }, 1);
        AddFn(L, "clear", "pb.clear", l => { _pb = new ProtoSchema(); return 0; }, 0);
        AddFn(L, "type", "pb.type", l =>
        {
            var name = ArgString(l, 1, "pb.type");
            // An unknown type answers nil instead of raising, so a script can probe for a type
            // before using it.
            if (name != null && _pb.FindMessage(name) is { } m) lua_pushstring(l, m.FullName); else lua_pushnil(l);
            return 1;
        }, 1);
        AddFn(L, "encode", "pb.encode", l =>
        {
            var name = ArgString(l, 1, "pb.encode") ?? throw BadArg(l, 1, "pb.encode", "string");
            var m = _pb.FindMessage(name) ?? throw new LuaArgumentException($"pb.encode: unknown message type '{name}'");
            if (lua_type(l, 2) != LUA_TTABLE) throw BadArg(l, 2, "pb.encode", "table");
            // The bytes reach Lua only after the whole message is encoded, so a failure halfway
            // yields no partial output.
            var w = new PbWriter();
            try { EncodeMessage(l, 2, m, w, 0); }
            catch (PbFormatException e) { throw new LuaArgumentException("pb.encode: " + e.Message); }
            lua_pushbytes(l, w.Span);
            return 1;
        }, 2);
        AddFn(L, "decode", "pb.decode", l =>
        {
            var name = ArgString(l, 1, "pb.decode") ?? throw BadArg(l, 1, "pb.decode", "string");
            var m = _pb.FindMessage(name) ?? throw new LuaArgumentException($"pb.decode: unknown message type '{name}'");
            var data = ArgBytes(l, 2, "pb.decode") ?? throw BadArg(l, 2, "pb.decode", "string");
            // DecodeMessage leaves half-built tables on the stack when it throws. This mark, taken
            // above the arguments, lets the handler drop them before raising the script error.
            int top2 = lua_gettop(l);
            try { DecodeMessage(l, new WireReader(data), m, 0); }
            catch (PbFormatException e)
            {
                lua_settop(l, top2);
                throw new LuaArgumentException($"pb.decode: bad {m.FullName} data: {e.Message}");
            }
            return 1;
        }, 2);
        // Below the module table lie the key "pb" and then package.loaded, which is why the target
        // is at -3.
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Expects the module table on top of the stack and leaves it there, so calls can follow one
    /// another.
    /// </summary>
    private void AddFn(IntPtr L, string key, string fname, LuaThunk fn, int arity)
    {
        lua_pushstring(L, key);
        PushFunction(L, fname, fn, arity);
        lua_rawset(L, -3);
    }

    private void LoadSchema(byte[] bytes, string fname)
    {
        try { _pb.Load(bytes); }
        catch (PbFormatException e) { throw new LuaArgumentException($"{fname}: not a descriptor set: {e.Message}"); }
    }

    // ---- encode --------------------------------------------------------------------------------------------

    private sealed class PbWriter
    {
        /// <summary>
        /// Only the first _n bytes are valid. Span is a view of the current array, so take it after
        /// the last write: a later write may move the data to a larger array.
        /// </summary>
        private byte[] _b = new byte[64];
        private int _n;
        public ReadOnlySpan<byte> Span => new(_b, 0, _n);
        public int Length => _n;
        /// <summary>
        /// Grows to double the size or to the exact need, whichever is larger. With 60 of 64 bytes
        /// used, Room(100) gives 160 bytes, since doubling would give only 128.
        /// </summary>
        private void Room(int k) { if (_n + k > _b.Length) Array.Resize(ref _b, Math.Max(_b.Length * 2, _n + k)); }
        /// <summary>
        /// Writes seven bits per byte, lowest first, with the high bit set while more follow. 300
        /// becomes AC 02. A 64-bit value needs at most ten bytes, hence Room(10).
        /// </summary>
        public void Varint(ulong v) { Room(10); while (v >= 0x80) { _b[_n++] = (byte)(v | 0x80); v >>= 7; } _b[_n++] = (byte)v; }
        /// <summary>
        /// The low three bits hold the wire type and the rest the field number: field 3 with wire
        /// type 2 gives 26.
        /// </summary>
        public void Tag(int num, int wt) => Varint(((ulong)(uint)num << 3) | (uint)wt);
        public void Fixed32(uint v) { Room(4); BinaryPrimitives.WriteUInt32LittleEndian(_b.AsSpan(_n), v); _n += 4; }
        public void Fixed64(ulong v) { Room(8); BinaryPrimitives.WriteUInt64LittleEndian(_b.AsSpan(_n), v); _n += 8; }
        public void Bytes(ReadOnlySpan<byte> s) { Varint((ulong)s.Length); Room(s.Length); s.CopyTo(_b.AsSpan(_n)); _n += s.Length; }
    }

    /// <summary>
    /// Goes by the schema's fields, so table keys the schema does not know are ignored. Reads are
    /// raw and do not trigger metamethods. The stack is left as it was found.
    /// </summary>
    private void EncodeMessage(IntPtr L, int idx, PbMessage m, PbWriter w, int depth)
    {
        if (depth > PbMaxDepth) throw new PbFormatException($"{m.FullName}: nested too deeply");
        if (lua_checkstack(L, 8) == 0) throw new PbFormatException("stack overflow");
        // The pushes below would shift a relative index, so it is made absolute first: -1 with
        // five values on the stack becomes 5.
        int abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        foreach (var f in m.Fields)
        {
            lua_pushstring(L, f.Name);
            lua_rawget(L, abs);
            int v = lua_gettop(L);
            try
            {
                // Only nil counts as absent. Zero, false and the empty string are written even
                // where they equal the default. The finally block pops the value on this path too.
                if (lua_type(L, v) == LUA_TNIL) continue;
                if (f.Repeated) EncodeRepeated(L, v, m, f, w, depth);
                else EncodeValue(L, v, m, f, w, depth, true);
            }
            finally { lua_settop(L, v - 1); }
        }
    }

    /// <summary>
    /// The index v must be absolute, because elements are pushed above it while it is still in use.
    /// </summary>
    private void EncodeRepeated(IntPtr L, int v, PbMessage m, PbField f, PbWriter w, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw new PbFormatException($"field '{f.Name}' of {m.FullName} expects a table, got {TypeName(lua_type(L, v))}");
        // A map travels as a repeated message with the key in field 1 and the value in field 2.
        // Pairs come in lua_next order, which Lua does not specify, so equal maps may encode to
        // different bytes.
        if (f.Message is { IsMapEntry: true } entry)
        {
            var kf = entry.ByNumber.GetValueOrDefault(1);
            var vf = entry.ByNumber.GetValueOrDefault(2);
            if (kf == null || vf == null) throw new PbFormatException($"map entry {entry.FullName} lacks key or value");
            // A nil key starts the traversal. Each lua_next pops the previous key and pushes the
            // next pair, with the key at top - 1 and the value at top.
            lua_pushnil(L);
            while (lua_next(L, v) != 0)
            {
                int top = lua_gettop(L);
                var sub = new PbWriter();
                EncodeValue(L, top - 1, entry, kf, sub, depth + 1, true);
                EncodeValue(L, top, entry, vf, sub, depth + 1, true);
                w.Tag(f.Number, 2);
                w.Bytes(sub.Span);
                // Drops the value but keeps the key, which the next lua_next call needs.
                lua_settop(L, top - 1);
            }
            return;
        }
        // Elements are taken from 1 to the table's length. A nil met in that range fails the type
        // check of its element and raises an error.
        int n = (int)lua_objlen(L, v);
        if (f.Packed)
        {
            // Packed elements share one tag and one length and carry no tags of their own. The
            // length comes first, so they are collected in a separate writer. Int32 values 1, 2,
            // 300 in field 4 give 22 04 01 02 AC 02. An empty list writes nothing.
            var sub = new PbWriter();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                EncodeScalar(L, lua_gettop(L), m, f, sub);
                lua_pop(L, 1);
            }
            if (n > 0) { w.Tag(f.Number, 2); w.Bytes(sub.Span); }
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            EncodeValue(L, lua_gettop(L), m, f, w, depth, true);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Used in both directions: for the tag when encoding and as the expected type when decoding.
    /// The remaining scalar types, integers, bools and enums, are varints and fall to 0. For
    /// groups, 3 is only the start tag; EncodeValue writes the matching 4 itself.
    /// </summary>
    private static int WireType(PbType t) => t switch
    {
        PbType.Double or PbType.Fixed64 or PbType.SFixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.SFixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        PbType.Group => 3,
        _ => 0,
    };

    private void EncodeValue(IntPtr L, int v, PbMessage m, PbField f, PbWriter w, int depth, bool tagged)
    {
        if (f.Type == PbType.Message || f.Type == PbType.Group)
        {
            var sub = f.Message ?? throw new PbFormatException($"field '{f.Name}' of {m.FullName}: unknown type {f.TypeName}");
            if (lua_type(L, v) != LUA_TTABLE) throw new PbFormatException($"field '{f.Name}' of {m.FullName} expects a table, got {TypeName(lua_type(L, v))}");
            if (f.Type == PbType.Group)
            {
                // A group is closed by an end tag with the same number, so it needs no length and
                // its fields go straight into the parent's writer.
                w.Tag(f.Number, 3);
                EncodeMessage(L, v, sub, w, depth + 1);
                w.Tag(f.Number, 4);
                return;
            }
            // The length precedes the content, so a nested message is encoded into its own writer
            // first and then copied.
            var sw = new PbWriter();
            EncodeMessage(L, v, sub, sw, depth + 1);
            w.Tag(f.Number, 2);
            w.Bytes(sw.Span);
            return;
        }
        if (tagged) w.Tag(f.Number, WireType(f.Type));
        EncodeScalar(L, v, m, f, w);
    }

    /// <summary>
    /// Writes the value without a tag; packed lists depend on that.
    /// </summary>
    private void EncodeScalar(IntPtr L, int v, PbMessage m, PbField f, PbWriter w)
    {
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                if (lua_type(L, v) != LUA_TSTRING && lua_type(L, v) != LUA_TNUMBER) throw Expect(L, v, m, f, "string");
                // A number given for a text field is written as its text form.
                if (lua_type(L, v) == LUA_TNUMBER) { w.Bytes(Encoding.UTF8.GetBytes(lua_tostring_managed(L, v)!)); return; }
                nuint len;
                // The pointer refers to memory owned by Lua and holds only while the string stays
                // reachable, so the bytes are copied at once. They are taken as they are, embedded
                // zeros included.
                byte* p = lua_tolstring(L, v, &len);
                w.Bytes(new ReadOnlySpan<byte>(p, (int)len));
                return;
            case PbType.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN && lua_type(L, v) != LUA_TNUMBER) throw Expect(L, v, m, f, "boolean");
                w.Varint(lua_type(L, v) == LUA_TNUMBER ? (lua_tonumber(L, v) != 0 ? 1u : 0u) : (ulong)lua_toboolean(L, v));
                return;
            case PbType.Enum:
                long ev;
                // Strings are tested first, so "1" is looked up as an enum name and not converted.
                // Numbers are accepted without a lookup, so values unknown to the schema can be
                // sent.
                if (lua_type(L, v) == LUA_TSTRING)
                {
                    var name = lua_tostring_managed(L, v)!;
                    if (f.Enum == null || !f.Enum.ByName.TryGetValue(name, out var iv))
                        throw new PbFormatException($"field '{f.Name}' of {m.FullName}: '{name}' is not a value of {f.TypeName?.TrimStart('.')}");
                    ev = iv;
                }
                else ev = (long)Number(L, v, m, f);
                w.Varint((ulong)ev);
                return;
        }
        // The value arrives as a double, so whole numbers beyond 2^53 may already have been
        // rounded. Strings that Lua can convert, such as "12", are accepted as well.
        double d = Number(L, v, m, f);
        switch (f.Type)
        {
            case PbType.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d)); break;
            case PbType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)d)); break;
            // The value is sign-extended to 64 bits, as the wire format asks of int32, so -1 takes
            // ten bytes.
            case PbType.Int32: w.Varint((ulong)(long)(int)Integral(d, m, f)); break;
            case PbType.Int64: w.Varint((ulong)Integral(d, m, f)); break;
            case PbType.UInt32: w.Varint((uint)Integral(d, m, f)); break;
            // The constant is 2^63, the first value too large for a long. Finite doubles of that
            // size have no fraction, so they convert directly; smaller ones go through the
            // whole-number check.
            case PbType.UInt64: w.Varint(d >= 9.2233720368547758e18 ? (ulong)d : (ulong)Integral(d, m, f)); break;
            // ZigZag keeps small negative numbers short: the right shift gives 0 or -1, and the
            // XOR flips the bits of negatives. For -3, -6 ^ -1 is 5; for 2 the result is 4.
            case PbType.SInt32: { int x = (int)Integral(d, m, f); w.Varint((uint)((x << 1) ^ (x >> 31))); break; }
            case PbType.SInt64: { long x = Integral(d, m, f); w.Varint((ulong)((x << 1) ^ (x >> 63))); break; }
            case PbType.Fixed32: w.Fixed32((uint)Integral(d, m, f)); break;
            case PbType.SFixed32: w.Fixed32((uint)(int)Integral(d, m, f)); break;
            case PbType.Fixed64: w.Fixed64((ulong)Integral(d, m, f)); break;
            case PbType.SFixed64: w.Fixed64((ulong)Integral(d, m, f)); break;
            default: throw new PbFormatException($"field '{f.Name}' of {m.FullName} has an unsupported type");
        }
    }

    /// <summary>
    /// Checks only that the number is whole; fitting it to the field's width is left to the caller.
    /// </summary>
    private static long Integral(double d, PbMessage m, PbField f)
    {
        if (double.IsNaN(d) || double.IsInfinity(d) || d != Math.Floor(d))
            throw new PbFormatException($"field '{f.Name}' of {m.FullName} expects an integer, got {LuaNumber.Format(d)}");
        return (long)d;
    }

    private static double Number(IntPtr L, int v, PbMessage m, PbField f)
    {
        // A failed conversion also returns 0, so only this flag tells it from a real zero.
        int ok;
        double d = lua_tonumberx(L, v, &ok);
        if (ok == 0) throw Expect(L, v, m, f, "number");
        return d;
    }

    private static PbFormatException Expect(IntPtr L, int v, PbMessage m, PbField f, string what)
        => new($"field '{f.Name}' of {m.FullName} expects {what}, got {TypeName(lua_type(L, v))}");

    // ---- decode --------------------------------------------------------------------------------------------

    /// <summary>Pushes one table for the message read from r.</summary>
    private void DecodeMessage(IntPtr L, WireReader r, PbMessage m, int depth, int endGroup = 0)
    {
        if (depth > PbMaxDepth) throw new PbFormatException($"{m.FullName}: nested too deeply");
        if (lua_checkstack(L, 8) == 0) throw new PbFormatException("stack overflow");
        lua_createtable(L, 0, m.Fields.Count);
        // The result table stays at this absolute index, and each pass of the loop returns the
        // stack top to it.
        int t = lua_gettop(L);
        while (r.More)
        {
            var (num, wt) = r.Tag();
            if (wt == 4)
            {
                // endGroup is the number of the group being read, or 0 outside one. Clearing it
                // records that the end tag was seen; if the data runs out first, it is still set
                // and the check after the loop raises.
                if (num == endGroup) { endGroup = 0; break; }
                throw new PbFormatException($"unexpected end of group at offset {r.Position}");
            }
            // Fields the schema does not know are skipped and lost, so data written with a newer
            // schema still decodes.
            if (!m.ByNumber.TryGetValue(num, out var f)) { r.Skip(wt); continue; }
            if (f.Repeated && f.Message is { IsMapEntry: true } entry)
            {
                if (wt != 2) throw new PbFormatException($"field '{f.Name}' has wire type {wt}, expected 2");
                GetOrMakeTable(L, t, f.Name);
                // The entry is decoded as an ordinary message into a temporary table, and its key
                // and value are then moved into the map. The stack holds the map at e - 1 and the
                // entry at e.
                DecodeMessage(L, r.Sub(), entry, depth + 1);
                int e = lua_gettop(L);
                lua_pushstring(L, entry.ByNumber.GetValueOrDefault(1)?.Name ?? "key");
                lua_rawget(L, e);
                lua_pushstring(L, entry.ByNumber.GetValueOrDefault(2)?.Name ?? "value");
                lua_rawget(L, e);
                // Lua refuses nil as a table key, so an entry whose key is still missing after
                // defaults is dropped. A later entry with the same key replaces the earlier one.
                if (lua_type(L, -2) != LUA_TNIL) lua_rawset(L, e - 1); else lua_pop(L, 2);
                lua_settop(L, t);
                continue;
            }
            if (f.Repeated)
            {
                GetOrMakeTable(L, t, f.Name);
                int arr = lua_gettop(L);
                // The wire type decides here, not the field's Packed setting, so both forms are
                // accepted, even mixed within one message. Each value is appended after the
                // current length.
                if (wt == 2 && ScalarPackable(f.Type))
                {
                    var sub = r.Sub();
                    while (sub.More) { PushScalar(L, sub, f, WireType(f.Type)); lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1); }
                }
                else
                {
                    PushValue(L, r, f, wt, depth);
                    lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
                }
                lua_settop(L, t);
                continue;
            }
            // The key has to lie below the value for lua_rawset. When a singular field occurs more
            // than once, the last one wins, and a nested message is replaced whole.
            lua_pushstring(L, f.Name);
            PushValue(L, r, f, wt, depth);
            lua_rawset(L, t);
        }
        if (endGroup != 0) throw new PbFormatException("unterminated group");
        // Defaults come last, when it is known which fields the data left out.
        FillDefaults(L, t, m);
    }

    private static bool ScalarPackable(PbType t) => ProtoSchema.IsPackable(t) && t != PbType.Group;

    /// <summary>
    /// Leaves the field's table on top in both cases. An existing one is reused because the
    /// elements of a repeated field may be scattered among other fields.
    /// </summary>
    private static void GetOrMakeTable(IntPtr L, int t, string name)
    {
        lua_pushstring(L, name);
        lua_rawget(L, t);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_pushstring(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    /// <summary>
    /// Reads the payload after a tag and pushes exactly one value. The wire type is checked first,
    /// since reading with the wrong one would misplace everything that follows.
    /// </summary>
    private void PushValue(IntPtr L, WireReader r, PbField f, int wt, int depth)
    {
        if (f.Type == PbType.Message)
        {
            if (wt != 2) throw new PbFormatException($"field '{f.Name}' has wire type {wt}, expected 2");
            var sub = f.Message ?? throw new PbFormatException($"field '{f.Name}': unknown type {f.TypeName}");
            DecodeMessage(L, r.Sub(), sub, depth + 1);
            return;
        }
        if (f.Type == PbType.Group)
        {
            if (wt != 3) throw new PbFormatException($"field '{f.Name}' has wire type {wt}, expected 3");
            var sub = f.Message ?? throw new PbFormatException($"field '{f.Name}': unknown type {f.TypeName}");
            // A group has no length, so it continues on the parent's reader and stops at the end
            // tag carrying this field's number. The parent then resumes behind it.
            DecodeMessage(L, r, sub, depth + 1, f.Number);
            return;
        }
        int expected = WireType(f.Type);
        if (wt != expected) throw new PbFormatException($"field '{f.Name}' has wire type {wt}, expected {expected}");
        PushScalar(L, r, f, wt);
    }

    private static void PushScalar(IntPtr L, WireReader r, PbField f, int wt)
    {
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes: lua_pushbytes(L, r.Bytes()); return;
            case PbType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); return;
            case PbType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); return;
            case PbType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); return;
            // Keeps the low 32 bits, which turns the ten-byte form of -1 back into -1.
            case PbType.Int32: lua_pushnumber(L, (int)r.Varint()); return;
            case PbType.Int64: lua_pushnumber(L, (long)r.Varint()); return;
            case PbType.UInt32: lua_pushnumber(L, (uint)r.Varint()); return;
            case PbType.UInt64: lua_pushnumber(L, r.Varint()); return;
            // Reverses ZigZag: 5 gives 2 ^ -1, which is -3.
            case PbType.SInt32: { uint u = (uint)r.Varint(); lua_pushnumber(L, (int)(u >> 1) ^ -(int)(u & 1)); return; }
            case PbType.SInt64: { ulong u = r.Varint(); lua_pushnumber(L, (long)(u >> 1) ^ -(long)(u & 1)); return; }
            case PbType.Fixed32: lua_pushnumber(L, r.Fixed32()); return;
            case PbType.SFixed32: lua_pushnumber(L, (int)r.Fixed32()); return;
            case PbType.Fixed64: lua_pushnumber(L, r.Fixed64()); return;
            case PbType.SFixed64: lua_pushnumber(L, (long)r.Fixed64()); return;
            case PbType.Enum:
                int v = (int)r.Varint();
                // A known value becomes its name and an unknown one stays a number. EncodeScalar
                // accepts both, so a decoded table can be encoded again.
                if (f.Enum != null && f.Enum.ByNumber.TryGetValue(v, out var name)) lua_pushstring(L, name);
                else lua_pushnumber(L, v);
                return;
            default: throw new PbFormatException($"field '{f.Name}' has an unsupported type");
        }
    }

    /// <summary>Missing singular scalars read as their default, as generated code would give them.</summary>
    private static void FillDefaults(IntPtr L, int t, PbMessage m)
    {
        foreach (var f in m.Fields)
        {
            // Missing lists, maps, messages and groups stay nil, so scripts must test for them.
            // Not creating messages also keeps self-referencing types from recursing without end.
            if (f.Repeated || f.Type == PbType.Message || f.Type == PbType.Group) continue;
            // Outside proto3 only a declared default is filled in; other missing fields stay nil
            // and can be told from a zero that was sent.
            if (!m.Proto3 && f.Default == null) continue;
            lua_pushstring(L, f.Name);
            lua_rawget(L, t);
            // Compares with nil instead of testing for truth, so a decoded false is kept.
            bool present = lua_type(L, -1) != LUA_TNIL;
            lua_pop(L, 1);
            if (present) continue;
            lua_pushstring(L, f.Name);
            switch (f.Type)
            {
                case PbType.String:
                case PbType.Bytes: lua_pushstring(L, f.Default ?? ""); break;
                case PbType.Bool: lua_pushboolean(L, f.Default == "true" ? 1 : 0); break;
                case PbType.Enum:
                    // The declared default comes first, then the enum's first name, and the number
                    // 0 only when neither is known.
                    if (f.Default != null) lua_pushstring(L, f.Default);
                    else if (f.Enum?.First != null) lua_pushstring(L, f.Enum.First);
                    else lua_pushnumber(L, 0);
                    break;
                default:
                    double d = 0;
                    // The invariant culture keeps the dot as decimal separator on every machine.
                    // Text that does not parse leaves 0.
                    if (f.Default != null) double.TryParse(f.Default, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d);
                    lua_pushnumber(L, d);
                    break;
            }
            lua_rawset(L, t);
        }
    }
}
