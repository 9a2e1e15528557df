using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel.Client.Tests.Script;

/// <summary>
/// The members with native entries (transform accessors, number conversions, message-buffer reads) answer the same
/// through LuaJIT's FFI as through the C API: a table of calls run in a state of each kind, results and errors compared.
/// </summary>
public class FastEntryTests
{
    // A turned, scaled parent with a child; a lone object; a UI object; one destroyed; a buffer of every number kind.
    private const string Scene = @"
local root = GameObject.New('root', nil)
root.transform.localScale = Vector3.New(2, 2, 2)
root.transform.localEulerAngles = Vector3.New(0, 90, 0)
root.transform.position = Vector3.New(10, 0, 0)
local a = GameObject.New('a', root)
local gone = GameObject.New('gone', nil)
local goneT = gone.transform
GameObject.DestroyImmediate(gone)
T = { root = root, a = a.transform, lone = GameObject.New('lone', nil).transform, gone = goneT, ui = UI }
B = function() return ByteBuffer.New('\255\1\2\255\254\0\0\0\0\7\255\255\255\255\0\0\0\0\0\0\1\0\255\255\255\255\255\255\255\254\63\192\0\0\64\9\33\251\84\68\45\24') end
";

    private static readonly string[] Calls =
    [
        "Util.SetPosition(T.lone, 1, 2, 3) return Util.GetPositionX(T.lone), Util.GetPositionY(T.lone), Util.GetPositionZ(T.lone)",
        "Util.SetPosition(T.a, 10, 4, 6) return Util.GetLocalPositionX(T.a), Util.GetLocalPositionY(T.a), Util.GetLocalPositionZ(T.a)",
        "Util.SetLocalPosition(T.a, 1, 2, 0) Util.SetPositionZ(T.a, 8) Util.SetPositionX(T.a, 9) Util.SetPositionY(T.a, -1) return Util.GetPositionX(T.a), Util.GetPositionY(T.a), Util.GetPositionZ(T.a)",
        "Util.SetLocalPositionX(T.a, 1) Util.SetLocalPositionY(T.a, 2) Util.SetLocalPositionZ(T.a, 3) return Util.GetPositionX(T.a), Util.GetPositionZ(T.a)",
        "Util.SetLocalScale(T.lone, 1, 2, 3) local s = T.lone.localScale return s.x, s.y, s.z",
        "Util.SetLocalRotation(T.lone, 0, math.sin(math.pi / 4), 0, math.cos(math.pi / 4)) Util.SetRotate(T.lone, 0, 30, 0) return math.floor(T.lone.localEulerAngles.y + 0.5)",
        "Util.SetLocalRotation(T.lone, 0, 0, 0, 0) return T.lone.localEulerAngles.y",
        "for i = 1, 3000 do Util.SetPosition(T.lone, i, i % 7, 0) end local s = 0 for i = 1, 3000 do s = s + Util.GetPositionY(T.lone) end return Util.GetPositionX(T.lone), s",
        // What is nothing, destroyed or of another kind: nothing done and 0, or the bad-argument error.
        "Util.SetPosition(T.gone, 1, 2, 3) Util.SetLocalScale(T.gone, 1, 1, 1) return Util.GetPositionX(T.gone), Util.GetLocalPositionZ(T.gone), Util.GetSizeDeltaX(T.gone)",
        "Util.SetPositionY(nil, 5) return Util.GetPositionX(nil), select('#', Util.SetPosition(nil, 1, 2, 3))",
        "return Util.GetPositionX(T.root)",
        "Util.SetPosition({}, 1, 2, 3)",
        "return Util.GetPositionX(7)",
        "return Util.GetPositionX(lpeg.P(1))",
        "Util.SetPosition(T.lone, 'x', 2, 3)",
        "Util.SetPosition(T.lone, '4', 2, 3) return Util.GetPositionX(T.lone)",
        "Util.SetPosition(T.lone, 1, 2)",
        "local ok, e = pcall(Util.SetLocalRotation, T.lone, 1, 2, 3) return ok, e",
        // Layout rectangles, given as themselves or as any component of their object.
        "Util.SetSizeDelta(T.ui, 30, 40) Util.SetSizeDeltaX(T.ui, 31) return Util.GetSizeDeltaX(T.ui), Util.GetSizeDeltaY(T.ui)",
        "Util.SetSizeDeltaY(T.ui.gameObject.transform, 9) Util.SetAnchoredPosition(T.ui, 5, 6) Util.SetAnchoredPosition(nil, 5, 6) return Util.GetSizeDeltaY(T.ui)",
        "return Util.GetSizeDeltaX(T.lone), Util.GetSizeDeltaX(nil)",
        // Conversions: halves to even, texts and nothing go the ordinary way, what does not fit is an error.
        "return Util.Int(2.5), Util.Int(3.5), Util.Int(-2.5), Util.Long(-7.5), Util.Long(2 ^ 40 + 0.5), Util.Float(0.125), Util.Float(0.375)",
        "return Util.Int('12'), Util.Float('3.14159'), Util.Int(nil), Util.Int(true)",
        "local s = 0 for i = 1, 3000 do s = s + Util.Int(i + 0.5) + Util.Float(i / 3) end return s",
        "return Util.Int(2 ^ 40)",
        "return Util.Int(0 / 0)",
        "return Util.Long(1e30)",
        // Buffer reads, one of each width; past the end and on a closed buffer they fail.
        "local b = B() return b:ReadByte(), b:ReadByte(), b:ReadShort(), b:ReadUshort(), b:ReadInt(), b:ReadUint(), b:ReadLong(), b:ReadUlong(), b:ReadFloat(), b:ReadDouble()",
        "local b = B() local s = 0 for i = 1, 3000 do b = B() s = s + b:ReadByte() + b:ReadShort() end return s",
        "local b = ByteBuffer.New('\\1\\2') b:ReadByte() return b:ReadInt()",
        "local b = B() b:Close() return b:ReadInt()",
        "return B().ReadInt(T.lone)",
    ];

    [Fact]
    public void Both_ways_answer_the_same_for_every_member_with_a_native_entry()
    {
        World.Reset();
        var viaEntries = Answers(fast: true, out var bound);
        var viaCApi = Answers(fast: false, out var none);
        Assert.Empty(none);
        for (int i = 0; i < viaEntries.Count; i++) Assert.Equal(viaCApi[i], viaEntries[i]);
        using var probe = new LuaState();
        if (!probe.JitCompiles) return;
        // Every native entry bound (a malformed one would have failed its member's first call).
        var entries = new[] { "SetPosition", "SetPositionX", "SetPositionY", "SetPositionZ", "GetPositionX", "GetPositionY", "GetPositionZ",
            "SetLocalPosition", "SetLocalPositionX", "SetLocalPositionY", "SetLocalPositionZ", "GetLocalPositionX", "GetLocalPositionY",
            "GetLocalPositionZ", "SetLocalScale", "SetLocalRotation", "SetRotate", "SetAnchoredPosition", "SetSizeDelta", "SetSizeDeltaX",
            "SetSizeDeltaY", "GetSizeDeltaX", "GetSizeDeltaY", "Int", "Long", "Float" }.Select(n => "Util." + n)
            .Concat(new[] { "ReadByte", "ReadShort", "ReadUshort", "ReadInt", "ReadUint", "ReadLong", "ReadUlong", "ReadFloat", "ReadDouble" });
        Assert.Equal(entries.Order(), bound.Order());
    }

    private static List<string> Answers(bool fast, out IReadOnlyCollection<string> bound)
    {
        using var lua = new LuaState { FastCalls = fast };
        var errors = new List<string>();
        lua.ErrorRaised += e => errors.Add(e.Message);
        ScriptBinding.Register(lua);
        var answers = new List<string>();
        foreach (var code in Calls)
        {
            var ui = new GameObject("ui");
            lua.SetGlobal("UI", ui.AddComponent<RectTransform>());
            lua.DoString(Scene, "scene");
            errors.Clear();
            var r = lua.DoString(code, "case");
            answers.Add(code + " => " + string.Join(", ", r.Select(v => v is double d ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : v?.ToString() ?? "nil"))
                        + " | " + string.Join(" / ", errors));
        }
        bound = lua.FastMembers.ToArray();
        return answers;
    }
}
