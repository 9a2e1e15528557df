/*
 * Tests the pb module: encoding, decoding, and loading schemas from descriptor sets and from proto
 * text. ProtoFixture runs protoc once for the class, Load gives each test a fresh state with the
 * resulting game.pb loaded and the module in the global pb, and the chunks then work on the types
 * of package game. Expected bytes are written out by hand or compared between the two ways of
 * loading a schema. Failures are caught with pcall inside Lua, so Eval sees a chunk that succeeds.
 */
using System.Diagnostics;
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

/// <summary>Message definitions compiled by Debian's protoc into a descriptor set, once for the class.</summary>
public sealed class ProtoFixture : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tessel-pb-" + Guid.NewGuid().ToString("N"));
    public string DescriptorSet => Path.Combine(Dir, "game.pb");

    public ProtoFixture()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "game.proto"), Text);
        // Needs protoc on the search path; a non-zero exit code stops the fixture with the
        // compiler's own message.
        var psi = new ProcessStartInfo("protoc", $"--descriptor_set_out={DescriptorSet} --proto_path={Dir} game.proto")
        { RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a child blocked on a full error pipe would never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + err);
    }

    /// <summary>
    /// Also fed to pb.loadproto after its package line is replaced, so that line must keep its
    /// exact wording. The byte tests depend on the field numbers.
    /// </summary>
    public const string Text = """
syntax = "proto3";
package game;
enum Job { NONE = 0; WARRIOR = 1; MAGE = 2; }
message Pos { sint32 x = 1; sint32 y = 2; }
message Player {
  int32 id = 1;
  string name = 2;
  Job job = 3;
  repeated int32 items = 4;
  Pos pos = 5;
  repeated Pos path = 6;
  map<string, int32> stats = 7;
  bytes blob = 8;
  double hp = 9;
  float speed = 10;
  bool online = 11;
  int64 gold = 12;
  uint32 level = 13;
  fixed32 crc = 14;
  sfixed64 delta = 15;
  /* a nested type and a oneof */
  message Tag { string k = 1; }
  oneof extra { Tag tag = 16; string note = 17; }
  repeated Job jobs = 18;
}
""";

    public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
}

public class PbTests : IClassFixture<ProtoFixture>
{
    private readonly ProtoFixture _f;
    public PbTests(ProtoFixture f) => _f = f;

    private Host Load()
    {
        var h = new Host();
        // Passed as a global so that the path needs no quoting inside Lua source.
        h.Lua.SetGlobal("DESC", _f.DescriptorSet);
        h.Eval("pb = require('pb') assert(pb.loadfile(DESC))");
        return h;
    }

    [Fact]
    public void Round_trip_keeps_every_field_kind()
    {
        using var h = Load();
        // The string is verbatim, so \0 reaches Lua as an escape and blob has 3 bytes. The job
        // comes back by name, gold exceeds 32 bits and crc is the largest 32-bit value. The
        // boolean needs tostring because table.concat takes only strings and numbers.
        var r = h.Eval(@"
local p = { id = 150, name = 'Ann', job = 'MAGE', items = {1, 2, 300}, pos = {x = -3, y = 4},
  path = {{x = 1, y = 1}, {x = -2, y = 0}}, stats = {str = 10, dex = 12}, blob = 'a\0b', hp = 12.5,
  speed = 1.5, online = true, gold = 123456789012, level = 7, crc = 4294967295, delta = -5 }
local q = pb.decode('game.Player', pb.encode('game.Player', p))
return table.concat({q.id, q.name, q.job, #q.items, q.items[3], q.pos.x, q.pos.y, #q.path, q.path[2].x,
  q.stats.str + q.stats.dex, #q.blob, q.hp, q.speed, tostring(q.online), q.gold, q.level, q.crc, q.delta}, ',')");
        Assert.Equal("150,Ann,MAGE,3,300,-3,4,2,-2,22,3,12.5,1.5,true,123456789012,7,4294967295,-5", r);
    }

    /// <summary>
    /// Field 1 as a varint has tag 0x08, and 150 splits into 0x96 0x01, low seven bits first. The
    /// repeated items are packed: tag 0x22, length 2, then the values. A sint32 is zigzag coded, so
    /// -1 becomes 1.
    /// </summary>
    [Theory]
    [InlineData("return pb.encode('game.Player', {id = 150})", new byte[] { 0x08, 0x96, 0x01 })]
    [InlineData("return pb.encode('game.Player', {items = {1, 2}})", new byte[] { 0x22, 0x02, 0x01, 0x02 })]
    [InlineData("return pb.encode('game.Pos', {x = -1})", new byte[] { 0x08, 0x01 })]
    [InlineData("return pb.encode('game.Player', {name = 'hi', job = 2})", new byte[] { 0x12, 0x02, (byte)'h', (byte)'i', 0x18, 0x02 })]
    public void Encoding_matches_the_wire_format(string code, byte[] expected)
    {
        using var h = Load();
        // Wrapping the code in a function lets Invoke ask for the result as a byte array.
        using var f = h.Lua.DoString("return function() " + code + " end")[0] as LuaFunction;
        Assert.Equal(expected, f!.Invoke<byte[]>());
    }

    /// <summary>
    /// The escapes are decimal: 248 and 6 form the varint 120 + 6 * 128 = 888, which is field 111
    /// with wire type 0. Its value 1 is skipped, then 8 and 5 set id to 5.
    /// </summary>
    [Fact]
    public void Missing_fields_read_as_defaults_and_unknown_fields_are_skipped()
    {
        using var h = Load();
        // field 99 (varint) is not in the schema
        var r = h.Eval(@"local q = pb.decode('game.Player', '\248\6\1\8\5')
return table.concat({q.id, q.name == '' and 'empty' or q.name, q.job, tostring(q.online), q.hp}, ',')");
        Assert.Equal("5,empty,NONE,false,0", r);
    }

    /// <summary>
    /// The decode cases are cut or mistyped by hand. For example, 18 is field 2 with a length, and
    /// 10 promises ten bytes where two follow; 13 is field 1 with wire type 5, while id is a
    /// varint.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Player', {id = 'x'})", "field 'id' of game.Player expects number, got string")]
    [InlineData("pb.encode('game.Player', {id = 1.5})", "expects an integer")]
    [InlineData("pb.encode('game.Player', {job = 'KING'})", "'KING' is not a value of game.Job")]
    [InlineData("pb.encode('game.Player', {pos = 5})", "expects a table")]
    [InlineData("pb.decode('game.Player', '\\8')", "truncated varint")]
    [InlineData("pb.decode('game.Player', '\\18\\10ab')", "runs past the end")]
    [InlineData("pb.decode('game.Player', '\\159\\6')", "invalid wire type 7")]
    [InlineData("pb.decode('game.Player', '\\13\\0\\0\\0\\0')", "wire type 5, expected 0")]
    [InlineData("pb.load('not a descriptor set at all')", "not a descriptor set")]
    [InlineData("pb.loadfile('/no/such/file.pb')", "cannot read")]
    public void Bad_input_gives_a_clear_error(string code, string expected)
    {
        using var h = Load();
        // If nothing fails the chunk returns 'no error', which then shows up in the failed
        // assertion.
        var r = h.Eval($"local ok, e = pcall(function() {code} end) return (ok and 'no error' or e)");
        Assert.Contains(expected, (string)r!);
    }

    [Fact]
    public void Proto_text_gives_the_same_bytes_as_the_compiled_descriptor_set()
    {
        using var h = Load();
        // The renamed package lets both versions of the schema live in one state, as game.Player
        // and text.Player.
        h.Lua.SetGlobal("TEXT", ProtoFixture.Text.Replace("package game;", "package text;"));
        var r = h.Eval(@"assert(pb.loadproto(TEXT))
local p = { id = 150, name = 'Ann', job = 'MAGE', items = {1, 2, 300}, pos = {x = -3, y = 4},
  path = {{x = 1, y = 1}}, stats = {str = 10}, blob = 'a\0b', hp = 12.5, speed = 1.5, online = true,
  gold = 123456789012, level = 7, crc = 4294967295, delta = -5, tag = {k = 'v'}, jobs = {'WARRIOR', 'MAGE'} }
local a, b = pb.encode('game.Player', p), pb.encode('text.Player', p)
local q = pb.decode('text.Player', a)
return tostring(a == b) .. ':' .. q.tag.k .. ':' .. q.jobs[2] .. ':' .. q.stats.str");
        Assert.Equal("true:v:MAGE:10", r);
    }

    [Theory]
    [InlineData("message A { int32 x = 1 }", "line 1: ';' expected")]
    [InlineData("message A {\n Unknown x = 1; }", "unknown type 'Unknown'")]
    [InlineData("message A { int32 x = 0; }", "positive number")]
    [InlineData("syntax = \"proto9\";", "unknown syntax")]
    [InlineData("message A { int32 x = 1; } message A { }", "defined twice")]
    [InlineData("message A { /* open", "unterminated comment")]
    [InlineData("message A { map<Foo, int32> m = 1; }", "not a scalar")]
    public void Bad_proto_text_gives_a_clear_error(string text, string expected)
    {
        using var h = Load();
        h.Lua.SetGlobal("T", text);
        var r = h.Eval("local ok, e = pcall(pb.loadproto, T) return ok and 'no error' or e");
        Assert.Contains(expected, (string)r!);
        // A refused text must leave no type behind, even when A was complete before the error, as
        // in the "defined twice" case.
        Assert.Null(h.Eval("return pb.type('A')"));
    }

    [Fact]
    public void Deep_nesting_is_refused_not_crashed()
    {
        using var h = Load();
        // Node has no package, so scripts address it by its bare name.
        File.WriteAllText(Path.Combine(_f.Dir, "tree.proto"), "syntax = \"proto3\"; message Node { Node child = 1; int32 v = 2; }");
        var desc = Path.Combine(_f.Dir, "tree.pb");
        using (var p = Process.Start(new ProcessStartInfo("protoc", $"--descriptor_set_out={desc} --proto_path={_f.Dir} tree.proto") { UseShellExecute = false })!)
            p.WaitForExit();
        var blob = new List<byte>();
        // Builds the message from the inside out, each round wrapping the previous bytes as field
        // 1. The first round gives 0A 00, the second 0A 02 0A 00.
        for (int i = 0; i < 100; i++)
        {
            var len = new List<byte>();
            // Writes the length as a varint, seven bits at a time with the high bit set on all but
            // the last byte. From 128 on it needs two bytes: 128 becomes 80 01.
            for (uint n = (uint)blob.Count; ; n >>= 7) { if (n < 0x80) { len.Add((byte)n); break; } len.Add((byte)(n | 0x80)); }
            blob.InsertRange(0, len);
            // Inserted last so that the tag ends up before the length: field 1, wire type 2.
            blob.Insert(0, 0x0A);
        }
        h.Lua.SetGlobal("TREE", desc);
        h.Lua.SetGlobal("BLOB", blob.ToArray());
        // A depth of 100 must fail in both directions, while 30 must survive the round trip, so
        // the limit lies between them. The final loop walks down 30 children to reach v = 1.
        var r = h.Eval(@"pb.loadfile(TREE)
local t = {v = 1} for i = 1, 100 do t = {child = t} end
local ok1, e1 = pcall(pb.encode, 'Node', t)
local ok2, e2 = pcall(pb.decode, 'Node', BLOB)
local s = {v = 1} for i = 1, 30 do s = {child = s} end
local back = pb.decode('Node', pb.encode('Node', s))
for i = 1, 30 do back = back.child end
return table.concat({tostring(ok1), e1:match('nested too deeply'), tostring(ok2), e2:match('nested too deeply'), back.v}, ':')");
        Assert.Equal("false:nested too deeply:false:nested too deeply:1", r);
    }
}
