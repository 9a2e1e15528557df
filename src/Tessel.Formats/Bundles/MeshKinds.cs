/*
 * Converts 3-D assets into the byte forms they are stored in and refuses input that is malformed
 * or incomplete. A mesh goes from OBJ text through ReadObj to a MeshData, through EncodeMesh to a
 * 16-byte header followed by flat arrays, and back through DecodeMesh. A model takes a separate
 * path: EncodeModel parses its JSON, checks that its buffers and images are embedded, and yields a
 * .glb. The methods keep no state between calls; bad files end in BundleFormatException, while a
 * bad MeshData given to EncodeMesh ends in ArgumentException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Formats;

/// <summary>A mesh as stored: flat arrays, triangles wound clockwise seen from the front (the engine's convention).</summary>
public sealed class MeshData
{
    public float[] Positions = [];
    public float[]? Normals;
    public float[]? Uvs;
    public int[] Triangles = [];
    public int VertexCount => Positions.Length / 3;
}

/// <summary>
/// The stored forms of the 3-D asset kinds: <see cref="AssetKind.Mesh"/> ("MSH1", a plain triangle mesh) and
/// <see cref="AssetKind.Model"/> (a binary glTF 2.0 file carrying its own buffers, read by the engine).
/// </summary>
public static class MeshKinds
{
    private static readonly byte[] MeshMagic = "MSH1"u8.ToArray();
    private const uint GlbMagic = 0x46546C67;
    /// <summary>
    /// Caps what DecodeMesh and ReadObj accept, and keeps DecodeMesh's 32-bit products such as n *
    /// 3 (at most 12,000,000) from wrapping.
    /// </summary>
    private const int MaxVertices = 4_000_000;

    //   "MSH1" | u32 vertices | u32 indices | u8 flags (1 normals, 2 uvs) | 3 zero bytes
    //   then little-endian floats: positions (3 per vertex), normals (3), uvs (2); then u32 indices
    public static byte[] EncodeMesh(MeshData m)
    {
        int n = m.VertexCount;
        // VertexCount rounds down, so a stray float shows only here: 10 floats give n = 3, and 3 *
        // 3 is not 10.
        if (m.Positions.Length != n * 3 || m.Triangles.Length % 3 != 0) throw new ArgumentException("positions come in threes and so do triangle corners");
        if (m.Normals != null && m.Normals.Length != n * 3) throw new ArgumentException("one normal per vertex");
        if (m.Uvs != null && m.Uvs.Length != n * 2) throw new ArgumentException("one texture coordinate per vertex");
        // The cast turns a negative index into a huge one, so one comparison covers both ends: -1
        // becomes 4294967295.
        foreach (var i in m.Triangles) if ((uint)i >= (uint)n) throw new ArgumentException($"triangle corner {i} outside {n} vertices");
        int floats = n * 3 + (m.Normals != null ? n * 3 : 0) + (m.Uvs != null ? n * 2 : 0);
        var b = new byte[16 + floats * 4 + m.Triangles.Length * 4];
        MeshMagic.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)n);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)m.Triangles.Length);
        b[12] = (byte)((m.Normals != null ? 1 : 0) | (m.Uvs != null ? 2 : 0));
        int pos = 16;
        // Writes at the shared pos and moves it on; a null array writes nothing, which matches its
        // clear flag bit. The calls below must keep the order DecodeMesh reads in.
        void Put(float[]? a) { if (a == null) return; foreach (var f in a) { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(pos), f); pos += 4; } }
        Put(m.Positions); Put(m.Normals); Put(m.Uvs);
        foreach (var i in m.Triangles) { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(pos), i); pos += 4; }
        return b;
    }

    public static MeshData DecodeMesh(string name, byte[] b)
    {
        if (b.Length < 16 || !b.AsSpan(0, 4).SequenceEqual(MeshMagic)) throw new BundleFormatException($"mesh '{name}': not a stored mesh");
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)), ni = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8));
        bool normals = (b[12] & 1) != 0, uvs = (b[12] & 2) != 0;
        // These limits must come before the size sum and the allocations, as n and ni are taken
        // straight from the header. Corners stop at 24,000,000, six per permitted vertex.
        if (n > MaxVertices || ni > MaxVertices * 6L || ni % 3 != 0) throw new BundleFormatException($"mesh '{name}': {n} vertices and {ni} corners are out of range");
        long need = 16 + 4L * (n * 3 + (normals ? n * 3 : 0) + (uvs ? n * 2 : 0) + ni);
        // An exact match means the reads below cannot run past the array, and both truncated and
        // overlong data are refused.
        if (need != b.Length) throw new BundleFormatException($"mesh '{name}': {b.Length} bytes where its header needs {need}");
        int pos = 16;
        float[] Take(long count)
        {
            var a = new float[count];
            for (int i = 0; i < count; i++, pos += 4) a[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(pos));
            return a;
        }
        var m = new MeshData { Positions = Take(n * 3) };
        if (normals) m.Normals = Take(n * 3);
        if (uvs) m.Uvs = Take(n * 2);
        m.Triangles = new int[ni];
        for (int i = 0; i < ni; i++, pos += 4)
        {
            int v = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
            if ((uint)v >= n) throw new BundleFormatException($"mesh '{name}': triangle corner {v} outside {n} vertices");
            m.Triangles[i] = v;
        }
        return m;
    }

    /// <summary>
    /// Reads a Wavefront OBJ (v, vt, vn, f; polygons fanned into triangles). OBJ is right-handed with
    /// counter-clockwise fronts, so x is mirrored and the corners reversed into the engine's convention.
    /// </summary>
    public static MeshData ReadObj(string name, string text)
    {
        // v, vt and vn hold the file's own lists; pos, uv and nrm hold the output vertices and
        // stay parallel because each new vertex appends to all three.
        var v = new List<float>(); var vt = new List<float>(); var vn = new List<float>();
        var pos = new List<float>(); var uv = new List<float>(); var nrm = new List<float>(); var tris = new List<int>();
        // Maps a corner's (position, uv, normal) indices to its output vertex. Corners 1/1/1 and
        // 1/2/1 share a position but become two vertices; a repeated 1/1/1 reuses the first.
        var seen = new Dictionary<(int, int, int), int>();
        bool anyUv = false, anyNormal = false;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            float F(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f : throw new BundleFormatException($"mesh '{name}' line {lineNo}: a number is missing or bad");
            switch (parts[0])
            {
                case "v": v.Add(-F(1)); v.Add(F(2)); v.Add(F(3)); break;
                // Turns the second coordinate upside down: 0.25 is stored as 0.75, and a missing
                // one counts as 0 and is stored as 1.
                case "vt": vt.Add(F(1)); vt.Add(1 - (parts.Length > 2 ? F(2) : 0)); break;
                case "vn": vn.Add(-F(1)); vn.Add(F(2)); vn.Add(F(3)); break;
                case "f":
                {
                    if (parts.Length < 4) throw new BundleFormatException($"mesh '{name}' line {lineNo}: a face needs three corners");
                    var corners = new int[parts.Length - 1];
                    for (int c = 1; c < parts.Length; c++)
                    {
                        var ids = parts[c].Split('/');
                        // Turns field k of a corner into a zero-based index, or -1 when it is
                        // absent. OBJ counts from 1, and negative numbers count back from the
                        // latest entry: with 8 positions so far, 8 and -1 both give 7, while 0
                        // throws.
                        int Ref(int k, int count)
                        {
                            if (k >= ids.Length || ids[k].Length == 0) return -1;
                            if (!int.TryParse(ids[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r)) throw new BundleFormatException($"mesh '{name}' line {lineNo}: bad corner {parts[c]}");
                            int at = r < 0 ? count + r : r - 1;
                            if (at < 0 || at >= count) throw new BundleFormatException($"mesh '{name}' line {lineNo}: corner {parts[c]} refers to nothing");
                            return at;
                        }
                        // The counts are those read so far, so a face can use only data from lines
                        // above it.
                        var key = (Ref(0, v.Count / 3), Ref(1, vt.Count / 2), Ref(2, vn.Count / 3));
                        if (key.Item1 < 0) throw new BundleFormatException($"mesh '{name}' line {lineNo}: a corner without a position");
                        if (!seen.TryGetValue(key, out int index))
                        {
                            index = pos.Count / 3;
                            if (index >= MaxVertices) throw new BundleFormatException($"mesh '{name}': more than {MaxVertices} vertices");
                            seen[key] = index;
                            pos.AddRange(v.GetRange(key.Item1 * 3, 3));
                            // Fillers keep uv and nrm aligned with pos when only some corners have
                            // them; if no corner does, the whole array is dropped at the end.
                            if (key.Item2 >= 0) { uv.AddRange(vt.GetRange(key.Item2 * 2, 2)); anyUv = true; } else uv.AddRange([0, 0]);
                            if (key.Item3 >= 0) { nrm.AddRange(vn.GetRange(key.Item3 * 3, 3)); anyNormal = true; } else nrm.AddRange([0, 1, 0]);
                        }
                        corners[c - 1] = index;
                    }
                    // Fans from corner 0 with the other two swapped: a quad a b c d gives a c b
                    // and a d c.
                    for (int k = 1; k + 1 < corners.Length; k++) { tris.Add(corners[0]); tris.Add(corners[k + 1]); tris.Add(corners[k]); }
                    break;
                }
            }
        }
        if (tris.Count == 0) throw new BundleFormatException($"mesh '{name}' has no faces");
        return new MeshData { Positions = pos.ToArray(), Uvs = anyUv ? uv.ToArray() : null, Normals = anyNormal ? nrm.ToArray() : null, Triangles = tris.ToArray() };
    }

    /// <summary>
    /// The bytes a model is stored as: a .glb as it is, a .gltf whose buffers and images are data addresses packed
    /// into a .glb. Files that point outside themselves are refused, so what is stored is complete.
    /// </summary>
    public static byte[] EncodeModel(string name, byte[] file)
    {
        JsonObject doc;
        if (file.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)) != 2) throw new BundleFormatException($"model '{name}': only glTF 2.0 is read");
            // Bytes 0 to 11 are the file header and 12 to 19 the first chunk's length and type, so
            // the JSON starts at 20. The length is read only when those bytes exist.
            uint len = file.Length >= 20 ? BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12)) : 0;
            if (file.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)) != 0x4E4F534A || len > file.Length - 20)
                throw new BundleFormatException($"model '{name}': the binary glTF has no JSON chunk");
            doc = Parse(name, file.AsSpan(20, (int)len));
            CheckSelfContained(name, doc, hasBin: true);
            return file;
        }
        doc = Parse(name, file);
        CheckSelfContained(name, doc, hasBin: false);
        var js = Encoding.UTF8.GetBytes(doc.ToJsonString());
        // Chunks must fill whole groups of four bytes: 10 bytes of JSON get 2 more, and the outer
        // remainder makes 12 get 0 rather than 4.
        int pad = (4 - js.Length % 4) % 4;
        var glb = new byte[12 + 8 + js.Length + pad];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, GlbMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        // The chunk length counts the padding but not its own 8-byte header: for 10 bytes of JSON
        // it is 12, in a file of 32.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)(js.Length + pad));
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        js.CopyTo(glb, 20);
        // Spaces are legal after a JSON value, whereas the array's zero bytes would not parse.
        for (int i = 0; i < pad; i++) glb[20 + js.Length + i] = (byte)' ';
        return glb;
    }

    private static JsonObject Parse(string name, ReadOnlySpan<byte> json)
    {
        try { return JsonNode.Parse(json) as JsonObject ?? throw new BundleFormatException($"model '{name}' is not a glTF document"); }
        catch (JsonException e) { throw new BundleFormatException($"model '{name}': {e.Message}"); }
    }

    private static void CheckSelfContained(string name, JsonObject doc, bool hasBin)
    {
        var version = (string?)doc["asset"]?["version"] ?? "";
        if (!version.StartsWith("2.", StringComparison.Ordinal)) throw new BundleFormatException($"model '{name}': glTF version '{version}' is not read");
        foreach (var key in new[] { "buffers", "images" })
            foreach (var item in (doc[key] as JsonArray ?? []).OfType<JsonObject>())
            {
                var uri = (string?)item["uri"];
                if (uri == null)
                {
                    // A buffer without a uri means the .glb's binary chunk, which a .gltf does not
                    // have; an image without one takes its pixels from a buffer view.
                    if (key == "buffers" && !hasBin) throw new BundleFormatException($"model '{name}': a buffer without data");
                    continue;
                }
                if (!uri.StartsWith("data:", StringComparison.Ordinal))
                    throw new BundleFormatException($"model '{name}': {key} refer to an outside file ({uri}); embed it or export a .glb");
            }
    }
}
