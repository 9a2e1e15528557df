/*
 * Turns the bytes of one glTF model into a Model. Read takes apart the binary container, or treats
 * the bytes as plain JSON, and hands the document and its binary chunk to a Reader, whose Build
 * runs the sections in order. Geometry, indices, bind matrices and key frames all reach the
 * sections through Floats, which reads through View, which reads through Buffer and its cache. The
 * order in Build matters: materials need the textures, and skins and animations need the finished
 * nodes. Structural damage ends the read with a ModelFormatException, while a few unsupported
 * pieces are logged or skipped.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine;

/// <summary>Damaged or unsupported model data.</summary>
public sealed class ModelFormatException(string message) : Exception(message);

/// <summary>
/// Reads glTF 2.0 models (binary .glb, or .gltf with its buffers embedded as data addresses) into meshes, materials,
/// a node tree, skins and animation clips, all on the CPU. glTF is right-handed; the world here is left-handed, so
/// x is mirrored on the way in (positions, normals, rotations, matrices) and triangles turn round to stay front-facing.
/// Outside files are never opened: a model is one self-contained piece of data.
/// </summary>
public static class Gltf
{
    private const uint GlbMagic = 0x46546C67, ChunkJson = 0x4E4F534A, ChunkBin = 0x004E4942;
    /// <summary>Refuse absurd counts before allocating for them.</summary>
    private const int MaxElements = 4_000_000;

    /// <summary>
    /// Chooses the format by the first four bytes, not by the name, which serves only for messages
    /// and default names. Data shorter than the 12-byte header, or without the magic number, is
    /// parsed as JSON text.
    /// </summary>
    public static Model Read(string name, ReadOnlySpan<byte> data)
    {
        JsonObject doc;
        byte[]? bin = null;
        if (data.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(data) == GlbMagic)
        {
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            if (version != 2) throw new ModelFormatException($"model '{name}': glTF version {version} is not supported");
            // The declared length is capped at the bytes really present, so the slices below stay
            // inside the data. A declared length under 20 leaves no room for a chunk header, and
            // the read ends with "no JSON chunk".
            int total = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data[8..]), (uint)data.Length);
            int pos = 12;
            JsonObject? json = null;
            while (pos + 8 <= total)
            {
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
                // The loop condition keeps the right side at zero or more, and the comparison is
                // made in 64 bits, so a huge unsigned length is refused here before the casts to
                // int below could turn it negative.
                if (len > total - pos - 8) throw new ModelFormatException($"model '{name}': a chunk runs past the end");
                var body = data.Slice(pos + 8, (int)len);
                // A later JSON chunk replaces an earlier one, whereas only the first binary chunk
                // is kept. Chunks of other types are stepped over.
                if (type == ChunkJson) json = Parse(name, body);
                else if (type == ChunkBin && bin == null) bin = body.ToArray();
                pos += 8 + (int)len;
            }
            doc = json ?? throw new ModelFormatException($"model '{name}': no JSON chunk");
        }
        else doc = Parse(name, data);
        return new Reader(name, doc, bin).Build();
    }

    private static JsonObject Parse(string name, ReadOnlySpan<byte> json)
    {
        // Valid JSON that is not an object, such as an array or a bare null, gives null from the
        // cast and is refused. That exception is not a JsonException, so it passes the catch below
        // unchanged.
        try { return JsonNode.Parse(json) as JsonObject ?? throw new ModelFormatException($"model '{name}': not a glTF document"); }
        catch (JsonException e) { throw new ModelFormatException($"model '{name}': {e.Message}"); }
    }

    private static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring x keeps the sense of a turn about x and reverses turns about y and z, hence the
    /// two signs. A quarter turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion MirrorX(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    private static Matrix4x4 MirrorX(Matrix4x4 m)
    {
        // The mirror is its own inverse, so it stands on both sides. Entries with x as just one of
        // row and column change sign, such as the x translation M41; M11 is negated twice and
        // stays as it was.
        var f = Matrix4x4.CreateScale(-1, 1, 1);
        return f * m * f;
    }

    /// <summary>
    /// Holds one document while it is being read. The checks in its methods let later steps index
    /// without checking again, for example PathOf, which walks parent links that ReadNodes has
    /// verified.
    /// </summary>
    private sealed class Reader(string name, JsonObject doc, byte[]? glbBin)
    {
        /// <summary>
        /// Decoded buffers by index, so a base64 buffer shared by many views is decoded once. An
        /// entry is added only after its length check has passed.
        /// </summary>
        private readonly Dictionary<int, byte[]> _buffers = new();

        private ModelFormatException Bad(string what) => new($"model '{name}': {what}");

        /// <summary>
        /// A missing key, or one that is not an array, reads as an empty list, so optional sections
        /// need no test of their own.
        /// </summary>
        private JsonArray List(string key) => doc[key] as JsonArray ?? [];

        /// <summary>
        /// An index out of range, including the -1 that Int gives for a missing reference, and an
        /// entry that is not an object all end in the same error.
        /// </summary>
        private JsonObject Item(string key, int index) =>
            (index >= 0 && index < List(key).Count ? List(key)[index] as JsonObject : null) ?? throw Bad($"{key}[{index}] does not exist");

        /// <summary>
        /// Anything that is not a whole number in int range gives the fallback. The default of -1
        /// means "absent" throughout the reader: optional references test for &gt;= 0, and required
        /// ones fail their range check.
        /// </summary>
        private static int Int(JsonNode? n, int fallback = -1) => n is JsonValue v && v.TryGetValue(out int i) ? i : fallback;
        private static float Float(JsonNode? n, float fallback) => n is JsonValue v && v.TryGetValue(out float f) ? f : fallback;

        private byte[] Buffer(int index)
        {
            if (_buffers.TryGetValue(index, out var b)) return b;
            var o = Item("buffers", index);
            var uri = (string?)o["uri"];
            // Only buffer 0 may leave out its address, and then it stands for the container's
            // binary chunk. In a plain JSON model there is no such chunk, so the same buffer is an
            // error.
            if (uri == null)
                b = index == 0 && glbBin != null ? glbBin : throw Bad($"buffer {index} has no data");
            else if (uri.StartsWith("data:", StringComparison.Ordinal) && uri.IndexOf(";base64,", StringComparison.Ordinal) is int at and > 0)
            {
                // The 8 is the length of ";base64,", so decoding starts at the first character of
                // the payload.
                try { b = Convert.FromBase64String(uri[(at + 8)..]); }
                catch (FormatException) { throw Bad($"buffer {index} is not valid base64"); }
            }
            else throw Bad($"buffer {index} points to an outside file ({uri}); models must carry their data");
            // Only a shortage is an error. Extra bytes are accepted, because a binary chunk may be
            // padded beyond the length the buffer declares.
            if (Int(o["byteLength"], 0) > b.Length) throw Bad($"buffer {index} is shorter than it says");
            _buffers[index] = b;
            return b;
        }

        /// <summary>
        /// Returns a window onto the cached buffer, not a copy. A stride of 0 means the view
        /// declares none, and Floats then takes the elements as tightly packed.
        /// </summary>
        private ReadOnlySpan<byte> View(int index, out int stride)
        {
            var v = Item("bufferViews", index);
            var buf = Buffer(Int(v["buffer"], 0));
            // Held as long so that the sum in the check below cannot overflow: two values near the
            // int limit would otherwise wrap to a negative end and pass.
            long off = Int(v["byteOffset"], 0), len = Int(v["byteLength"], 0);
            stride = Int(v["byteStride"], 0);
            if (off < 0 || len < 0 || off + len > buf.Length) throw Bad($"buffer view {index} lies outside its buffer");
            return buf.AsSpan((int)off, (int)len);
        }

        /// <summary>
        /// An unknown type gives 0 components, which Floats refuses.
        /// </summary>
        private static int Components(string type) => type switch
        {
            "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, "MAT3" => 9, "MAT2" => 4, _ => 0,
        };

        /// <summary>An accessor's values as floats (normalised integers scaled to 0..1 or -1..1), count x components.</summary>
        private float[] Floats(int index, out int count, out int width)
        {
            // The path for all numeric data, indices and joint numbers included. Each call builds
            // a new array, which ReadAnimations depends on when it changes values in place.
            var a = Item("accessors", index);
            width = Components((string?)a["type"] ?? "");
            count = Int(a["count"], 0);
            int ctype = Int(a["componentType"]);
            bool normalized = a["normalized"] is JsonValue nv && nv.TryGetValue(out bool nb) && nb;
            // The product is taken in 64 bits and limited before the array is allocated, so count
            // * width below cannot overflow.
            if (width == 0 || count < 0 || (long)count * width > MaxElements) throw Bad($"accessor {index} has a bad type or count");
            // Bytes per component. Unknown component types stop here, so the last arm of the
            // reading switch below is reached only by 5125, the unsigned 32-bit integer.
            int size = ctype switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw Bad($"accessor {index}: component type {ctype}") };
            var result = new float[count * width];
            if (a["bufferView"] == null) return result; // all zeros, as the format says
            var view = View(Int(a["bufferView"]), out int stride);
            int offset = Int(a["byteOffset"], 0);
            int elem = size * width;
            if (stride == 0) stride = elem;
            // The last element needs only its own bytes, not a whole stride. Three elements of 12
            // bytes at stride 16 need 2 * 16 + 12 = 44 bytes, not 48.
            if (count > 0 && (offset < 0 || (long)offset + (long)(count - 1) * stride + elem > view.Length)) throw Bad($"accessor {index} runs past its buffer view");
            for (int i = 0; i < count; i++)
            {
                var e = view[(offset + i * stride)..];
                for (int c = 0; c < width; c++)
                {
                    var s = e[(c * size)..];
                    // Signed normalised types have one value more below zero than above: -128 /
                    // 127 is about -1.008, so Max holds it at -1. The normalised flag has no
                    // effect on 32-bit integers and floats.
                    result[i * width + c] = ctype switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(s),
                        5121 => normalized ? s[0] / 255f : s[0],
                        5120 => normalized ? Math.Max((sbyte)s[0] / 127f, -1) : (sbyte)s[0],
                        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(s),
                        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f, -1) : BinaryPrimitives.ReadInt16LittleEndian(s),
                        _ => BinaryPrimitives.ReadUInt32LittleEndian(s),
                    };
                }
            }
            return result;
        }

        /// <summary>
        /// Textures come before the materials that use them. Nodes come before skins, which check
        /// joints against the node count, and before animations, which need the parent links for
        /// their paths.
        /// </summary>
        public Model Build()
        {
            var version = (string?)doc["asset"]?["version"] ?? "";
            // The dot is part of the test, so "2.0" passes while "20" and a missing version are
            // refused.
            if (!version.StartsWith("2.", StringComparison.Ordinal)) throw Bad($"glTF version '{version}' is not supported");
            var textures = ReadTextures();
            var materials = ReadMaterials(textures);
            var meshes = new List<Model.MeshPart[]>();
            for (int i = 0; i < List("meshes").Count; i++) meshes.Add(ReadMesh(i));
            var nodes = ReadNodes();
            var skins = ReadSkins(nodes.Length);
            var clips = ReadAnimations(nodes);
            int scene = Int(doc["scene"], 0);
            // Scene 0 is used when none is named, and root indices outside the node list are
            // dropped. Without a usable scene, each node that has no parent becomes a root.
            int[] roots = List("scenes").Count > scene && List("scenes")[scene]?["nodes"] is JsonArray rs
                ? rs.Select(r => Int(r)).Where(r => r >= 0 && r < nodes.Length).ToArray()
                : Enumerable.Range(0, nodes.Length).Where(i => nodes[i].Parent < 0).ToArray();
            return new Model(name, nodes, roots, meshes.ToArray(), materials, textures, skins, clips);
        }

        /// <summary>
        /// Works in two steps, because textures refer to images by index: pictures are decoded
        /// first, then each texture picks one. Both arrays keep the document's positions, with null
        /// where there is no picture, so the indices in materials stay valid.
        /// </summary>
        private Texture2D?[] ReadTextures()
        {
            var images = List("images");
            var decoded = new Texture2D?[images.Count];
            for (int i = 0; i < images.Count; i++)
            {
                if (images[i] is not JsonObject img) continue;
                byte[]? embedded = null;
                if ((string?)img["uri"] is { } uri)
                {
                    int at = uri.IndexOf(";base64,", StringComparison.Ordinal);
                    if (!uri.StartsWith("data:", StringComparison.Ordinal) || at < 0) throw Bad($"image {i} points to an outside file; models must carry their data");
                    try { embedded = Convert.FromBase64String(uri[(at + 8)..]); }
                    catch (FormatException) { throw Bad($"image {i} is not valid base64"); }
                }
                else if (img["bufferView"] == null) continue;
                var bytes = embedded ?? View(Int(img["bufferView"]), out _);
                decoded[i] = Texture2D.Decode(bytes);
                if (decoded[i] == null) Log.Warning($"model '{name}': image {i} is not a PNG or JPEG picture; drawn untextured");
                if (decoded[i] is { } t) t.name = (string?)img["name"] ?? $"{name}#{i}";
            }
            var texs = List("textures");
            var result = new Texture2D?[texs.Count];
            for (int i = 0; i < texs.Count; i++)
            {
                int src = Int(texs[i]?["source"]);
                if (src < 0 || src >= decoded.Length || decoded[src] == null) continue;
                // Textures naming the same image share one Texture2D object, and with it the
                // filter mode set below.
                result[i] = decoded[src];
                int sampler = Int(texs[i]?["sampler"]);
                // 9728 is NEAREST: keep palette textures crisp.
                if (sampler >= 0 && sampler < List("samplers").Count && Int(List("samplers")[sampler]?["magFilter"]) == 9728)
                    result[i]!.filterMode = FilterMode.Point;
            }
            return result;
        }

        private Material[] ReadMaterials(Texture2D?[] textures)
        {
            var list = List("materials");
            var result = new Material[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                // An entry that is not an object still yields a default material, so later
                // materials keep the index that meshes use for them.
                var o = list[i] as JsonObject ?? [];
                var pbr = o["pbrMetallicRoughness"] as JsonObject;
                // Only BLEND selects the transparent shader; any other alpha mode, or none, gets
                // the lit one.
                bool blend = (string?)o["alphaMode"] == "BLEND";
                var m = new Material(Shader.Find(blend ? "Unlit/Transparent" : "Tessel/Lit"), (string?)o["name"] ?? $"{name}#{i}");
                if (pbr?["baseColorFactor"] is JsonArray f && f.Count == 4)
                    m.color = new Color(Float(f[0], 1), Float(f[1], 1), Float(f[2], 1), Float(f[3], 1));
                int tex = Int(pbr?["baseColorTexture"]?["index"]);
                if (tex >= 0 && tex < textures.Length && textures[tex] != null) m.mainTexture = textures[tex];
                result[i] = m;
            }
            return result;
        }

        /// <summary>
        /// Gives one part for each triangle primitive. All vertex attributes must have as many
        /// entries as the positions, because one index addresses them together.
        /// </summary>
        private Model.MeshPart[] ReadMesh(int index)
        {
            var o = Item("meshes", index);
            var parts = new List<Model.MeshPart>();
            int p = 0;
            foreach (var prim in (o["primitives"] as JsonArray ?? []).OfType<JsonObject>())
            {
                // A primitive without a mode is a triangle list, which is mode 4 in glTF. Other
                // modes are skipped with a warning and the rest of the mesh is still read.
                int mode = Int(prim["mode"], 4);
                if (mode != 4) { Log.Warning($"model '{name}': mesh {index} has a primitive of mode {mode}; only triangles are read"); continue; }
                var attrs = prim["attributes"] as JsonObject ?? throw Bad($"mesh {index} has a primitive without attributes");
                int posAcc = Int(attrs["POSITION"]);
                if (posAcc < 0) throw Bad($"mesh {index} has no positions");
                var pos = Floats(posAcc, out int n, out int w);
                if (w != 3) throw Bad($"mesh {index}: positions are not 3-D");
                var verts = new Vector3[n];
                for (int i = 0; i < n; i++) verts[i] = MirrorX(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]));
                Vector3[]? normals = null;
                // An absent attribute reads as -1, fails the pattern and leaves the array null.
                // Texture coordinates, colours and indices below are optional in the same way.
                if (Int(attrs["NORMAL"]) is int na and >= 0)
                {
                    var f = Floats(na, out int nn, out int nw);
                    if (nn != n || nw != 3) throw Bad($"mesh {index}: normals do not match the positions");
                    normals = new Vector3[n];
                    for (int i = 0; i < n; i++) normals[i] = MirrorX(new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]));
                }
                Vector2[]? uv = null;
                if (Int(attrs["TEXCOORD_0"]) is int ta and >= 0)
                {
                    var f = Floats(ta, out int tn, out int tw);
                    if (tn != n || tw != 2) throw Bad($"mesh {index}: texture coordinates do not match the positions");
                    uv = new Vector2[n];
                    for (int i = 0; i < n; i++) uv[i] = new Vector2(f[i * 2], f[i * 2 + 1]);
                }
                Color[]? colors = null;
                if (Int(attrs["COLOR_0"]) is int ca and >= 0)
                {
                    // Colours may have three or four components, so cw is also the step between
                    // vertices. With three, alpha is 1.
                    var f = Floats(ca, out int cn, out int cw);
                    if (cn != n || cw is not (3 or 4)) throw Bad($"mesh {index}: colours do not match the positions");
                    colors = new Color[n];
                    for (int i = 0; i < n; i++) colors[i] = new Color(f[i * cw], f[i * cw + 1], f[i * cw + 2], cw == 4 ? f[i * cw + 3] : 1);
                }
                int[] tris;
                if (Int(prim["indices"]) is int ia and >= 0)
                {
                    // Indices pass through float without loss: the element limit allows at most
                    // 1,333,333 positions, and a float holds whole numbers exactly up to
                    // 16,777,216.
                    var f = Floats(ia, out int ic, out _);
                    if (ic % 3 != 0) throw Bad($"mesh {index}: {ic} indices do not make triangles");
                    tris = new int[ic];
                    for (int i = 0; i < ic; i += 3)
                    {
                        // Mirroring turns the winding round: swap two corners to keep the fronts in front.
                        tris[i] = (int)f[i]; tris[i + 1] = (int)f[i + 2]; tris[i + 2] = (int)f[i + 1];
                    }
                    // The casts to uint make one comparison cover both ends, since a negative
                    // index becomes a very large number.
                    foreach (var t in tris) if ((uint)t >= (uint)n) throw Bad($"mesh {index}: index {t} outside {n} vertices");
                }
                else
                {
                    if (n % 3 != 0) throw Bad($"mesh {index}: {n} vertices do not make triangles");
                    tris = new int[n];
                    // Without indices each three vertices form a triangle, with the same corner
                    // swap as above: 0, 1, 2 becomes 0, 2, 1.
                    for (int i = 0; i < n; i += 3) { tris[i] = i; tris[i + 1] = i + 2; tris[i + 2] = i + 1; }
                }
                // The first part has the plain mesh name and later ones get a number: "body",
                // "body.1". Skipped primitives do not use up a number.
                var mesh = new Mesh { name = ((string?)o["name"] ?? $"mesh{index}") + (p > 0 ? $".{p}" : "") };
                mesh.SetData(verts, tris, normals, uv, colors);
                // Must follow SetData, since the normals are worked out from the vertices and
                // triangles already in the mesh.
                if (normals == null) mesh.RecalculateNormals();
                // Skinning needs both attributes; with only one of them the mesh is left without
                // bone weights.
                if (Int(attrs["JOINTS_0"]) is int ja and >= 0 && Int(attrs["WEIGHTS_0"]) is int wa and >= 0)
                {
                    var j = Floats(ja, out int jn, out int jw);
                    var wt = Floats(wa, out int wn, out int ww);
                    if (jn != n || wn != n || jw != 4 || ww != 4) throw Bad($"mesh {index}: bone weights do not match the positions");
                    var bw = new BoneWeight[n];
                    for (int i = 0; i < n; i++)
                    {
                        // Scales the four weights to a sum of 1. For 0.2, 0.2, 0.4, 0 the sum is
                        // 0.8 and the factor 1.25, giving 0.25, 0.25, 0.5, 0. If the sum is zero,
                        // the factor is 0 instead of a division by zero.
                        float sum = wt[i * 4] + wt[i * 4 + 1] + wt[i * 4 + 2] + wt[i * 4 + 3];
                        float s = sum > 0 ? 1 / sum : 0;
                        bw[i] = new BoneWeight
                        {
                            boneIndex0 = (int)j[i * 4], boneIndex1 = (int)j[i * 4 + 1], boneIndex2 = (int)j[i * 4 + 2], boneIndex3 = (int)j[i * 4 + 3],
                            weight0 = wt[i * 4] * s, weight1 = wt[i * 4 + 1] * s, weight2 = wt[i * 4 + 2] * s, weight3 = wt[i * 4 + 3] * s,
                        };
                    }
                    mesh.boneWeights = bw;
                }
                // The material is an index into the model's materials, or -1 when the primitive
                // names none.
                parts.Add(new Model.MeshPart(mesh, Int(prim["material"])));
                p++;
            }
            return parts.ToArray();
        }

        /// <summary>
        /// Creates the nodes first and links them afterwards, because a node may list children that
        /// come later in the array.
        /// </summary>
        private Model.Node[] ReadNodes()
        {
            var list = List("nodes");
            var nodes = new Model.Node[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i] as JsonObject ?? [];
                var node = new Model.Node { Name = (string?)o["name"] ?? $"node{i}", Mesh = Int(o["mesh"]), Skin = Int(o["skin"]) };
                // A complete matrix takes precedence, and the separate translation, rotation and
                // scale are then not looked at.
                if (o["matrix"] is JsonArray ma && ma.Count == 16)
                {
                    // Column-major numbers read in order are the row-vector matrix System.Numerics uses.
                    var m = new Matrix4x4();
                    // The k-th number goes to row k / 4, column k % 4, so numbers 12 to 14, the
                    // translation, land in M41 to M43.
                    for (int k = 0; k < 16; k++) m[k / 4, k % 4] = Float(ma[k], 0);
                    Matrix4x4.Decompose(MirrorX(m), out node.Scale, out node.Rotation, out node.Translation);
                }
                else
                {
                    if (o["translation"] is JsonArray t && t.Count == 3) node.Translation = MirrorX(new Vector3(Float(t[0], 0), Float(t[1], 0), Float(t[2], 0)));
                    if (o["rotation"] is JsonArray r && r.Count == 4) node.Rotation = Quaternion.Normalize(MirrorX(new Quaternion(Float(r[0], 0), Float(r[1], 0), Float(r[2], 0), Float(r[3], 1))));
                    // Scale is not mirrored: it lies on the matrix diagonal, where the two sign
                    // changes cancel.
                    if (o["scale"] is JsonArray s && s.Count == 3) node.Scale = new Vector3(Float(s[0], 1), Float(s[1], 1), Float(s[2], 1));
                }
                nodes[i] = node;
            }
            for (int i = 0; i < list.Count; i++)
                foreach (var c in (list[i]?["children"] as JsonArray ?? []))
                {
                    int ci = Int(c);
                    // Refusing a child that already has a parent keeps the nodes a forest. It also
                    // catches a child listed twice, and ci == i catches a node that is its own
                    // child.
                    if (ci < 0 || ci >= nodes.Length || ci == i || nodes[ci].Parent >= 0) throw Bad($"node {i} has a bad child {ci}");
                    nodes[ci].Parent = i;
                }
            // A cycle would make the tree endless.
            for (int i = 0; i < nodes.Length; i++)
            {
                int steps = 0;
                // A chain without repeats has fewer steps than there are nodes, so exceeding that
                // count proves a loop. With two nodes that are each other's parent, the third step
                // throws. PathOf depends on this check to come to an end.
                for (int p = nodes[i].Parent; p >= 0; p = nodes[p].Parent)
                    if (++steps > nodes.Length) throw Bad("the node tree has a cycle");
            }
            return nodes;
        }

        private Model.Skin[] ReadSkins(int nodeCount)
        {
            var list = List("skins");
            var skins = new Model.Skin[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i] as JsonObject ?? [];
                // An entry that is not a whole number becomes -1 and is refused by the range check
                // below.
                var joints = (o["joints"] as JsonArray ?? []).Select(j => Int(j)).ToArray();
                if (joints.Length == 0 || joints.Any(j => j < 0 || j >= nodeCount)) throw Bad($"skin {i} names a joint that does not exist");
                var ibm = new Matrix4x4[joints.Length];
                if (Int(o["inverseBindMatrices"]) is int ia and >= 0)
                {
                    var f = Floats(ia, out int n, out int w);
                    // More matrices than joints are accepted and the surplus is ignored. With no
                    // matrices at all, each joint gets the identity.
                    if (n < joints.Length || w != 16) throw Bad($"skin {i}: fewer bind matrices than joints");
                    for (int k = 0; k < joints.Length; k++)
                    {
                        var m = new Matrix4x4();
                        // The same element order as for node matrices, followed by the same
                        // mirroring, so bind matrices and nodes share one coordinate system.
                        for (int e = 0; e < 16; e++) m[e / 4, e % 4] = f[k * 16 + e];
                        ibm[k] = MirrorX(m);
                    }
                }
                else Array.Fill(ibm, Matrix4x4.Identity);
                skins[i] = new Model.Skin(joints, ibm, Int(o["skeleton"]));
            }
            return skins;
        }

        private AnimationClip[] ReadAnimations(Model.Node[] nodes)
        {
            var list = List("animations");
            var clips = new List<AnimationClip>();
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i] as JsonObject ?? [];
                var samplers = o["samplers"] as JsonArray ?? [];
                var curves = new List<AnimationClip.Curve>();
                foreach (var ch in (o["channels"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    int node = Int(ch["target"]?["node"]);
                    var path = (string?)ch["target"]?["path"];
                    int si = Int(ch["sampler"]);
                    // Checked before the path is looked at, so even a channel whose path would be
                    // skipped must name a valid node and sampler.
                    if (node < 0 || node >= nodes.Length || si < 0 || si >= samplers.Count) throw Bad($"animation {i} has a channel without a node or sampler");
                    var prop = path switch
                    {
                        "translation" => AnimationClip.Property.Position,
                        "rotation" => AnimationClip.Property.Rotation,
                        "scale" => AnimationClip.Property.Scale,
                        _ => (AnimationClip.Property?)null,
                    };
                    // Paths other than the three above, such as morph weights, are left out
                    // without a warning.
                    if (prop == null) continue;
                    var s = samplers[si] as JsonObject ?? throw Bad($"animation {i}: sampler {si}");
                    // A missing input or output gives index -1, which Floats refuses through Item.
                    var times = Floats(Int(s["input"]), out int tn, out _);
                    var values = Floats(Int(s["output"]), out int vn, out int vw);
                    var interp = (string?)s["interpolation"] ?? "LINEAR";
                    int want = prop == AnimationClip.Property.Rotation ? 4 : 3;
                    if (vw != want) throw Bad($"animation {i}: values of the wrong size for {path}");
                    if (interp == "CUBICSPLINE")
                    {
                        // Keep the key values (the middle of each in-tangent, value, out-tangent triple).
                        if (vn != tn * 3) throw Bad($"animation {i}: cubic keys do not match the times");
                        var mid = new float[tn * want];
                        // Each key holds three groups of values, and + 1 picks the middle one. For
                        // a position, key 1 is copied from offset (1 * 3 + 1) * 3 = 12 to offset
                        // 3. The curve is then treated as linear.
                        for (int k = 0; k < tn; k++) Array.Copy(values, (k * 3 + 1) * want, mid, k * want, want);
                        values = mid; vn = tn;
                    }
                    if (vn != tn || tn == 0) throw Bad($"animation {i}: {vn} values for {tn} key times");
                    // Equal neighbouring times are allowed; only a step backwards is an error.
                    for (int k = 1; k < tn; k++) if (times[k] < times[k - 1]) throw Bad($"animation {i}: key times go backwards");
                    // Mirror the values like the nodes they move.
                    for (int k = 0; k < vn; k++)
                    {
                        // Changes the array in place. Two channels sharing one sampler are still
                        // mirrored once each, because Floats gave each its own array. Scale values
                        // need no change.
                        if (prop == AnimationClip.Property.Position) values[k * 3] = -values[k * 3];
                        else if (prop == AnimationClip.Property.Rotation) { values[k * 4 + 1] = -values[k * 4 + 1]; values[k * 4 + 2] = -values[k * 4 + 2]; }
                    }
                    // The curve is bound to its node by path, not by index, and the last argument
                    // is true only for stepped interpolation.
                    curves.Add(new AnimationClip.Curve(PathOf(nodes, node), prop.Value, times, values, interp == "STEP"));
                }
                // A clip is added even when all its channels were skipped, so clips keep the order
                // and count of the document's animations.
                clips.Add(new AnimationClip((string?)o["name"] ?? $"animation{i}", curves.ToArray()));
            }
            return clips.ToArray();
        }

        /// <summary>The node's path below the model's root object ("Hips/Spine"), which the animator resolves.</summary>
        private static string PathOf(Model.Node[] nodes, int index)
        {
            var parts = new List<string>();
            // Collects names from the node up to its topmost ancestor, so the list is reversed
            // before joining: "Spine", "Hips" becomes "Hips/Spine".
            for (int n = index; n >= 0; n = nodes[n].Parent) parts.Add(nodes[n].Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
