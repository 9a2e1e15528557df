/*
 * Runs snippets of Lua against the `Util` helpers in a live `ScriptClient` and checks what comes
 * back in C#. Each test makes its own client and disposes it at the end; C# objects go in as Lua
 * globals through `State.SetGlobal`, and results return through `Eval` or `DoString`. The first
 * test walks the `Cases` table, rebuilding the `Tree` objects before each row, while the other two
 * cover child destruction, templates, textures and picture files. Where work may finish later, the
 * test must advance the host with `Step` or `StepUntilReal` before it looks.
 */
using System.Numerics;
using Tessel.Client.Tests.Script;
using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel.Client.Tests.Scene;

/// <summary>The scripts' scene-object helpers, called from Lua in a running client.</summary>
public class SceneHelperTests
{
    // A parent turned 90 degrees about y and scaled by 2, with a child, a grandchild and a sibling.
    private const string Tree = @"
local root = GameObject.New('root', nil)
root.transform.localScale = Vector3.New(2, 2, 2)
root.transform.localEulerAngles = Vector3.New(0, 90, 0)
root.transform.position = Vector3.New(10, 0, 0)
local a = GameObject.New('a', root)
local deep = GameObject.New('deep', a)
local b = GameObject.New('b', root)
T = { root = root, a = a, deep = deep, b = b }
";

    /// <summary>
    /// Each row is a Lua chunk and the value it must return. Numbers are written as doubles because
    /// the comparison allows a tolerance only when both sides are double. With the root turned 90
    /// degrees and scaled by 2, a child's local +x runs along world -z and its local +z along world
    /// +x. So world (10, 4, 6) is an offset of (0, 4, 6) from the root, which gives local x = -6 /
    /// 2 = -3 and local y = 4 / 2 = 2.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // Missing transforms: setters do nothing, getters answer 0.
        { "Util.SetPositionY(nil, 5) Util.SetLocalScale(nil, 1, 2, 3) Util.SetRotate(nil, 1, 2, 3) return Util.GetLocalPositionZ(nil)", 0.0 },
        // World values through a turned, scaled parent; the local value is in the parent's units.
        { "Util.SetPosition(T.a.transform, 10, 4, 6) return Util.GetLocalPositionX(T.a.transform)", -3.0 },
        { "Util.SetPosition(T.a.transform, 10, 4, 6) return Util.GetLocalPositionY(T.a.transform)", 2.0 },
        { "Util.SetLocalPosition(T.a.transform, 1, 0, 0) return Util.GetPositionZ(T.a.transform)", -2.0 },
        { "Util.SetLocalPosition(T.a.transform, 1, 2, 0) Util.SetPositionZ(T.a.transform, 8) return Util.GetPositionX(T.a.transform) * 100 + Util.GetPositionY(T.a.transform)", 1004.0 },
        { "Util.SetLocalPositionY(T.a.transform, 3) Util.SetLocalPositionX(T.a.transform, 1) return Util.GetLocalPositionY(T.a.transform) * 10 + Util.GetLocalPositionX(T.a.transform)", 31.0 },
        { "Util.SetLocalPosition(T.deep.transform, 0, 0, 1) return Util.GetPositionX(T.deep.transform)", 12.0 },
        // A zero quaternion is no turn; SetRotate turns on top of the current rotation.
        { "Util.SetLocalRotation(T.b.transform, 0, 0, 0, 0) return T.b.transform.localEulerAngles.y", 0.0 },
        { "Util.SetLocalRotation(T.b.transform, 0, math.sin(math.pi / 4), 0, math.cos(math.pi / 4)) Util.SetRotate(T.b.transform, 0, 30, 0) return math.floor(T.b.transform.localEulerAngles.y + 0.5)", 120.0 },
        // Look-ups.
        { "return Util.FindTransform(T.root.transform, 'a/deep').gameObject.name", "deep" },
        { "return Util.FindTransform(T.root.transform, 'deep').gameObject.name", "deep" },
        { "return Util.FindTransform(T.root.transform, 'nobody') == nil and Util.FindTransform(nil, 'a') == nil", true },
        { "return Util.Child(T.root, 'a/deep').name .. Util.Child(T.root.transform, 'b').name", "deepb" },
        { "return Util.Peer(T.a, 'b').name .. Util.Peer(T.a.transform, 'b').name", "bb" },
        { "return Util.Peer(T.root, 'a') == nil and Util.Child(T.root, 'x') == nil", true },
        { "local t = Util.GetChildTransforms(T.root.transform, { 'b', 'none', 'a/deep' }) return t[1].gameObject.name .. tostring(t[2]) .. t[3].gameObject.name", "bnildeep" },
        { "return Util.GetChildGameObjects(T.root.transform, { 'a', 'b' })[2].name", "b" },
        { "local ok, err = pcall(Util.GetChildGameObjects, T.root.transform, { 'a', 'ghost' }) return (not ok) and tostring(err):find('ghost') ~= nil", true },
        { "local ok, err = pcall(Util.GetChildTexts, T.root.transform, { 'a' }) return (not ok) and tostring(err):find('has no text') ~= nil", true },
        // Rays against boxes on layers: the nearest hit, a mask, a distance, all hits; a miss is the zero vector.
        { "local p = Util.RaycastFromPos(Vector3.New(0, 0.5, -10), Vector3.New(0, 0, 1)) return p.z", -0.5 },
        { "local p = Util.RaycastFromPos(Vector3.New(0, 0.5, -10), Vector3.New(0, 0, 1), 100, bit.lshift(1, 9)) return p.z", 4.5 },
        { "local p = Util.RaycastFromPos(Vector3.New(0, 0.5, -10), Vector3.New(0, 0, 1), 5, -1) return p.x + p.y + p.z", 0.0 },
        { "local p = Util.RaycastFromPos(Vector3.New(0, 0.5, -10), Vector3.New(0, 1, 0)) return p.x + p.y + p.z", 0.0 },
        { "local hits = Util.RaycastAll(Vector3.New(0, 0.5, -10), Vector3.New(0, 0, 1), 100, -1) local s = 0 for _, h in ipairs(hits) do s = s + h.point.z end return #hits * 100 + s", 204.0 },
        { "local p = Util.RaycastFromMouse(nil) return p.x + p.y + p.z", 0.0 },
        // Conversion hooks hand the array back.
        { "local v = Util.ToVector3Array({ Vector3.New(1, 2, 3), Vector3.New(4, 5, 6) }) return #v * 10 + v[2].y", 25.0 },
        { "local v = Util.ToVector2Array({ Vector2.New(1, 2) }) return v[1].x + v[1].y", 3.0 },
    };

    /// <summary>
    /// Goes through the rows in a loop inside one test, so they share one client and one pair of
    /// boxes. Wrong answers are collected and asserted together at the end, so one mismatch does
    /// not hide the others.
    /// </summary>
    [Fact]
    public void Transform_hierarchy_and_ray_helpers_answer_as_the_scripts_expect()
    {
        using var c = new ScriptClient();
        // Two boxes on the ray's way: one on layer 8 at z 0, one on layer 9 at z 5.
        foreach (var (z, layer) in new[] { (0f, 8), (5f, 9) })
        {
            // The ray cases depend on these numbers: the boxes sit at the ray's height of 0.5, and
            // their near faces are expected at z -0.5 and 4.5. The case that takes all hits
            // therefore gives 2 * 100 + (-0.5 + 4.5) = 204. The boxes are not in `T`, so the
            // clean-up between rows leaves them standing.
            var box = new GameObject($"box{layer}") { layer = layer };
            box.transform.position = new Vector3(0, 0.5f, z);
            box.AddComponent<BoxCollider>();
        }
        var failures = new List<string>();
        foreach (var row in Cases)
        {
            string code = (string)row[0];
            object? want = row[1];
            // Removes the previous row's objects at once, so that moves made by one row cannot
            // leak into the next. `T` is still nil before the first row, hence the empty table.
            c.Lua.DoString("for _, g in pairs(T or {}) do GameObject.DestroyImmediate(g) end", "reset");
            c.Lua.DoString(Tree, "tree");
            // Remembers the place in the log so that a failure message quotes only what this row
            // logged.
            int mark = c.Mark;
            var got = c.Lua.DoString(code, "case");
            // A chunk that returns nothing counts as null, the same as one that returns nil.
            object? value = got.Length > 0 ? got[0] : null;
            // Transform results carry floating-point error, so two doubles may differ by just
            // under 0.001; strings, booleans and null must match exactly.
            bool ok = want is double d && value is double v ? Math.Abs(d - v) < 1e-3 : Equals(want, value);
            if (!ok) failures.Add($"{code} => {value ?? "nothing"} (want {want}); {string.Join(" | ", c.LogsSince(mark).Select(l => l.Text))}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void ClearChild_destroys_the_children_last_first_and_newObject_builds_a_template()
    {
        using var c = new ScriptClient();
        var parent = new GameObject("parent");
        var order = new List<string>();
        // The three witnesses write to the same list, so it records the order of destruction
        // across objects, not just that each one went.
        foreach (var n in new[] { "one", "two", "three" }) new GameObject(n, parent).AddComponent<DestroyWitness>().Seen = order;
        c.State.SetGlobal("P", parent);
        // The nil call comes first in the same chunk: if it raised an error, the chunk would stop
        // and the children would remain.
        c.Lua.DoString("Util.ClearChild(nil) Util.ClearChild(P.transform)", "clear");
        // The checks wait for a frame, so they hold even if destruction is put off until the frame
        // runs.
        c.Host.Step();
        Assert.Equal(new[] { "three", "two", "one" }, order);
        Assert.Empty(parent.children);

        // The asset is looked up by its bundle key `crate`, while `Crate` is the object's own name
        // inside the JSON. The nested `Lid` is there to show that children are built too.
        var bytes = new Tessel.Formats.BundleWriter()
            .Add("crate", System.Text.Encoding.UTF8.GetBytes("""{ "name": "Crate", "children": [ { "name": "Lid" } ] }"""), Tessel.Formats.AssetKind.Template).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, "crates", out var error) ?? throw new InvalidOperationException(error);
        var template = bundle.LoadAsset<Tessel.Engine.Assets.GameObjectTemplate>("crate")!;
        c.State.SetGlobal("TPL", template);
        Assert.Equal("Lid", c.Eval("return Util.Child(Util.newObject(TPL), 'Lid').name"));
        // `pcall` turns the expected error into a value, so `true` here means that nil was
        // rejected with an error.
        Assert.Equal(true, c.Eval("local ok, err = pcall(Util.newObject, nil) return not ok"));
    }

    private sealed class DestroyWitness : Component
    {
        /// <summary>
        /// Assigned only after `AddComponent` has returned, so it can be null for a while;
        /// `OnDestroy` then records nothing.
        /// </summary>
        public List<string>? Seen;
        protected override void OnDestroy() => Seen?.Add(gameObject.name);
    }

    [Fact]
    public void Texture_helpers_cut_areas_at_the_edges_and_load_only_picture_files_the_client_may_read()
    {
        using var c = new ScriptClient();
        // 100 x 100: left half red, right half blue; the top ten rows green (rows are stored top first).
        var px = new byte[100 * 100 * 4];
        // Four bytes per pixel, row by row: x 50, y 10 starts at (10 * 100 + 50) * 4 = 4200 and is
        // blue, being just below the green band and in the right half.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                int i = (y * 100 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = y < 10 ? ((byte)0, (byte)255, (byte)0, (byte)255) : x < 50 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
            }
        var src = new Texture2D(100, 100, px) { name = "src" };
        c.State.SetGlobal("SRC", src);

        // The area counts from the bottom-left: (90, 90, 20, 20) is the top-right corner, cut to 10 x 10.
        var cut = Assert.IsType<Texture2D>(c.Eval("return Util.GetTextureArea(SRC, { x = 90, y = 90, width = 20, height = 20 }, true)"));
        // Only 100 - 90 = 10 pixels remain in each direction, so the requested 20 shrinks to 10.
        Assert.Equal((10, 10), (cut.width, cut.height));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (cut.filterMode, cut.wrapMode));
        // Bottom-left rows 90 to 99 are stored rows 0 to 9, the green band. An area counted from
        // the top would show blue here.
        Assert.Equal(Color.FromBytes(0, 255, 0), cut.GetPixel(0, 0));
        var low = Assert.IsType<Texture2D>(c.Eval("return Util.GetTextureArea(SRC, { 10.7, 0, 30.9, 5 })"));
        // The area may also be a plain list in the order x, y, width, height, and the width 30.9
        // loses its fraction. The cut's column 29 comes from about column 40 of the source, still
        // in the red half.
        Assert.Equal((30, 5), (low.width, low.height));
        Assert.Equal(Color.FromBytes(255, 0, 0), low.GetPixel(29, 4));
        // Columns run from 0 to 99, so an area starting at 100 has nothing left to cut and the
        // answer is nil.
        Assert.Null(c.Eval("return Util.GetTextureArea(SRC, { x = 100, y = 0, width = 5, height = 5 })"));
        // A negative start is not trimmed the way an overrun at the far edge is; the whole request
        // yields nil.
        Assert.Null(c.Eval("return Util.GetTextureArea(SRC, { x = -1, y = 0, width = 5, height = 5 })"));
        var sprite = Assert.IsType<Tessel.Engine.Assets.Sprite>(c.Eval("return Util.TextureToSprite(SRC)"));
        Assert.Equal((0f, 0f, new Rect(0, 0, 100, 100)), (sprite.pivotX, sprite.pivotY, sprite.rect));

        // A missing file answers at once with nothing; a file outside the data and package folders is refused
        // (answered with nothing, never read); a picture in the data folder arrives a few frames later.
        File.WriteAllBytes(Path.Combine(c.DataDir, "face.png"), cut.EncodePNG());
        // A valid picture is written here, so a nil answer means the path was refused, not that
        // the file was absent or unreadable.
        string outside = Path.Combine(c.Root, "outside.png");
        File.WriteAllBytes(outside, cut.EncodePNG());
        c.State.SetGlobal("OUTSIDE", outside);
        // The first three callbacks store `t == nil` rather than `t`, so a callback that ran with
        // nothing (true) can be told from one that never ran (nil).
        c.Lua.DoString(@"
Got = {}
Util.LoadRawTexture(Util.DataPath .. 'missing.png', function(t) Got.missing = (t == nil) end)
Util.LoadRawTexture(OUTSIDE, function(t) Got.outside = (t == nil) end)
Util.LoadRawTexture('../outside.png', function(t) Got.climb = (t == nil) end)
Util.LoadRawTexture(Util.DataPath .. 'face.png', function(t) Got.face = t and t.width end)", "load");
        // No frame has been stepped since the load calls, so these values prove that the callbacks
        // ran inside the calls themselves.
        Assert.Equal(true, c.Eval("return Got.missing"));
        Assert.Equal(true, c.Eval("return Got.outside"));
        Assert.Equal(true, c.Eval("return Got.climb"));
        Assert.Null(c.Eval("return Got.face"));
        // Steps frames for up to five seconds of real time. `Got.face` stays nil until the
        // callback stores the width, which reaches C# as a double.
        Assert.True(c.Host.StepUntilReal(() => c.Eval("return Got.face") is double, TimeSpan.FromSeconds(5)));
        Assert.Equal(10.0, c.Eval("return Got.face"));
        Assert.Contains(c.Logs, l => l.Text.Contains("LoadRawTexture refused", StringComparison.Ordinal));

        // Without a window nothing can be drawn: no file appears, inside or out; outside is refused outright.
        Assert.Equal(false, c.Eval($"return Util.MakeCameraImage(Camera.main, 64, 32, OUTSIDE .. '.shot.png')"));
        // The false result alone could also come from having no window; the log line shows that
        // the path was what got refused.
        Assert.Contains(c.Logs, l => l.Text.Contains("MakeCameraImage refused", StringComparison.Ordinal));
        Assert.False(File.Exists(outside + ".shot.png"));
    }
}
