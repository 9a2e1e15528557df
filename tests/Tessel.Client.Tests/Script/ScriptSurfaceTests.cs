/*
 * Compares the declared script API with its checked-in reference and with what Lua code can really
 * reach. The main test walks ScriptBinding.Surface, finds each class's members by reflection, and
 * looks them up from Lua on the class table and on a bare instance. It gathers missing and leaked
 * names in two lists and asserts at the end, so one run shows them all. The remaining tests read
 * chosen internals and try to assign host switches from a script.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.Lua;

namespace Tessel.Client.Tests.Script;

/// <summary>
/// What scripts reach is what the host declares: the checked-in reference is the declarations' own text, every
/// documented function answers in a running client, and nothing undeclared does (event queues, digest switches,
/// test seams, the members every .NET object has).
/// </summary>
public class ScriptSurfaceTests
{
    private static string ReferencePath() => Path.Combine(DemoScriptTests.RepoRoot(), "docs", "script-api.md");

    [Fact]
    public void The_checked_in_reference_is_current()
    {
        string expected = ScriptBinding.Reference();
        string path = ReferencePath();
        // With this variable set to 1 the test rewrites the reference and passes without comparing
        // anything.
        if (Environment.GetEnvironmentVariable("TESSEL_WRITE_SCRIPT_API") == "1")
        {
            File.WriteAllText(path, expected);
            return;
        }
        Assert.True(File.Exists(path), "docs/script-api.md is missing: run scripts/script-api.sh");
        // A checkout with Windows line ends must not count as stale. Just the file's side is
        // converted, so Reference() has to use plain line feeds.
        string actual = File.ReadAllText(path).Replace("\r\n", "\n");
        Assert.True(actual == expected, "docs/script-api.md is stale (a declaration changed): run scripts/script-api.sh and commit the file. First difference at line "
            + FirstDifference(actual, expected));
    }

    private static string FirstDifference(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            string l = i < x.Length ? x[i] : "(end)", r = i < y.Length ? y[i] : "(end)";
            if (l != r) return $"{i + 1}:\n  file:     {l}\n  declared: {r}";
        }
        return "?";
    }

    /// <summary>
    /// FlattenHierarchy adds the public static members of base classes, which reflection leaves out
    /// by default.
    /// </summary>
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>An object of the class to index: nothing runs but what the script's own lookups run.</summary>
    private static object Probe(Type t)
    {
        // No constructor runs, so every field is zero or null and a getter may well throw; the
        // caller allows for that. The finalizer is suppressed because it would otherwise run on an
        // object that was never set up.
        var o = RuntimeHelpers.GetUninitializedObject(t);
        GC.SuppressFinalize(o);
        return o;
    }

    [Fact]
    public void Every_documented_member_answers_in_a_running_client_and_no_undeclared_one_does()
    {
        using var c = new ScriptClient(prepare: s => s.Script("GameModule", "GameModule = {} function GameModule.Main() end"));
        c.Game.OnInitialize();
        // probe_get wraps the lookup in pcall, so an error comes back as false plus a value
        // instead of ending the call. That lets the test tell an absent member, true and nil, from
        // a getter that threw.
        c.Lua.DoString(@"
function probe_get(t, k) local ok, v = pcall(function() return t[k] end) return ok, v end
function probe_type(t, k) return type(t[k]) end", "probe");
        var missing = new List<string>();
        var leaked = new List<string>();
        foreach (var cls in ScriptBinding.Surface())
        {
            var t = cls.Type;
            // Static classes count as abstract in reflection. These types get no instance, so just
            // their static members can be probed.
            object? instance = t.IsAbstract || t.IsEnum || t.ContainsGenericParameters ? null : Probe(t);
            if (cls.Global)
            {
                // If the class itself is not a table in Lua, it is listed once and its members are
                // skipped. probe_static and probe_obj keep their values from an earlier class,
                // which is why each use below is guarded by cls.Global or instance.
                c.Lua.DoString($"probe_static = {cls.Name}", "probe");
                if (!Equals(c.Eval("return type(probe_static)"), "table")) { missing.Add(cls.Name); continue; }
            }
            if (instance != null) c.State.SetGlobal("probe_obj", instance);

            var visible = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in t.GetMethods(Public).Where(ScriptSurface.IsVisible))
            {
                // The name is noted before the skip below, so a declared member that cannot be
                // probed here is not later taken for a hidden one.
                visible.Add(m.Name);
                string where = m.IsStatic ? "probe_static" : "probe_obj";
                if ((m.IsStatic && !cls.Global) || (!m.IsStatic && instance == null)) continue;
                if (!Equals(c.Eval($"return probe_type({where}, '{m.Name}')"), "function")) missing.Add($"{cls.Name}.{m.Name}");
            }
            if (cls.Global && ScriptSurface.Constructors(t).Length > 0 && !Equals(c.Eval("return probe_type(probe_static, 'New')"), "function"))
                missing.Add(cls.Name + ".New");
            var values = t.GetFields(Public).Where(ScriptSurface.IsVisible).Cast<MemberInfo>()
                .Concat(t.GetProperties(Public).Where(ScriptSurface.IsVisible));
            foreach (var v in values)
            {
                visible.Add(v.Name);
                // Relies on every visible property having a getter.
                bool isStatic = v is FieldInfo f ? f.IsStatic : ((PropertyInfo)v).GetMethod!.IsStatic;
                if ((isStatic && !cls.Global) || (!isStatic && instance == null) || t.IsEnum) continue;
                object? host;
                bool throws = false;
                // The host's own value is read first, because a nil from Lua means 'missing' only
                // if the host has something to show. A getter that throws reaches reflection as
                // TargetInvocationException and counts as having something.
                try { host = v is FieldInfo fi ? fi.GetValue(isStatic ? null : instance) : ((PropertyInfo)v).GetValue(isStatic ? null : instance); }
                catch (TargetInvocationException) { host = null; throws = true; }
                if (host == null && !throws) continue; // nil either way: nothing to tell apart
                var r = c.Lua.CallFunction("probe_get", isStatic ? c.State.GetGlobal("probe_static") : instance, v.Name);
                // The member was reached if Lua got a value, or if the lookup raised an error. If
                // the host holds 5 and Lua answers true and nil, the member is missing.
                bool reached = r.Length == 2 && (!(r[0] is true) || r[1] != null);
                if (!reached) missing.Add($"{cls.Name}.{v.Name}");
            }

            // Everything else public, and the members every object has, is not there.
            var hidden = t.GetMembers(Public).Where(m => m is MethodInfo or FieldInfo or PropertyInfo).Select(m => m.Name)
                .Where(n => !visible.Contains(n) && !n.Contains('_') || n.StartsWith("m_", StringComparison.Ordinal) && !visible.Contains(n))
                .Concat(new[] { "GetType", "ToString", "Equals", "GetHashCode", "MemberwiseClone" }).Distinct();
            // Since && binds tighter than ||, hidden holds undeclared names without an underscore
            // plus undeclared ones starting with m_. So get_Name, the accessor behind a property,
            // is dropped, while m_requests stays. Names every object has are added by hand.
            foreach (var name in hidden)
            {
                // The names added by hand may be declared after all, for instance by a class that
                // offers its own ToString to scripts.
                if (visible.Contains(name)) continue;
                foreach (var where in new[] { cls.Global ? "probe_static" : null, instance != null ? "probe_obj" : null })
                {
                    if (where == null) continue;
                    var r = c.Lua.CallFunction("probe_get", c.State.GetGlobal(where), name);
                    // A hidden name has to answer quietly with nil; a lookup that raises an error
                    // is listed as well.
                    if (r.Length != 2 || r[0] is not true || r[1] != null) leaked.Add($"{cls.Name}.{name} ({where})");
                }
            }
        }
        Assert.True(missing.Count == 0, "documented but not reachable: " + string.Join(", ", missing));
        Assert.True(leaked.Count == 0, "reachable but not declared: " + string.Join(", ", leaked));
    }

    /// <summary>
    /// Each row must give nil without an error. The expression before the last name has to exist:
    /// if GetNetManager() answered nil, reading m_curr_read_buff from it would raise an error
    /// instead of showing that the field is hidden.
    /// </summary>
    public static TheoryData<string> Internals => new()
    {
        "return NetworkManager.mEvents", "return NetworkManager.AddEvent", "return NetworkManager.QueuedEventCount",
        "return LuaHelper.GetNetManager().m_curr_read_buff", "return LuaHelper.GetNetManager().SocketClient",
        "return AppConst.IgnoreVersionFileMd5", "return AppConst.ResetToDefaults", "return AppConst.androidObj",
        "return Util.DataPathOverride", "return Util.ResetPathCache", "return AppFacade.ResetForTests", "return AppFacade.Instance.GetManager",
        "return HTTPManager.TakeQueuedErrors", "return LuaHelper.GetHTTPManager().m_requests", "return LogManager.Reset", "return LogManager.log_callback",
        "return Application.Settings", "return LuaHelper.GetResManager().m_LoadedAssetBundles",
        "return LuaHelper.GetResManager().Catalog", "return LuaManager.MemoryLimit", "return LuaHelper.GetType('Tessel.ClientComposition')",
        "return LuaHelper.GetType('System.IO.File')", "return Util.GetType",
    };

    [Theory]
    [MemberData(nameof(Internals))]
    public void Internal_state_is_out_of_reach(string code)
    {
        using var c = new ScriptClient(prepare: s => s.Script("GameModule", "GameModule = {} function GameModule.Main() end"));
        c.Game.OnInitialize();
        int mark = c.Mark;
        // A nil answer alone is not enough, since a chunk that failed should not pass either; the
        // log check below rules that out.
        Assert.Null(c.Eval(code));
        Assert.DoesNotContain(c.LogsSince(mark), l => l.Type is Tessel.Engine.LogType.Error or Tessel.Engine.LogType.Exception);
    }

    [Fact]
    public void Assigning_a_digest_switch_from_a_script_leaves_the_host_switch_alone()
    {
        using var c = new ScriptClient(prepare: s => s.Script("GameModule", "GameModule = {} function GameModule.Main() end"));
        c.Game.OnInitialize();
        // Scripts cannot even read this switch, so all that counts is that the host's value stays
        // false. DebugMode below is readable, and there the refusal has to be logged.
        c.Lua.DoString("AppConst.IgnoreVersionFileMd5 = true", "probe");
        Assert.False(AppConst.IgnoreVersionFileMd5);
        // A switch scripts may read but not set says so, and keeps answering the host's value.
        int mark = c.Mark;
        c.Lua.DoString("AppConst.DebugMode = false", "probe");
        Assert.Contains(c.LogsSince(mark), l => l.Text.Contains("member 'DebugMode' of AppConst cannot be set", StringComparison.Ordinal));
        Assert.True(AppConst.DebugMode);
        Assert.Equal(true, c.Eval("return AppConst.DebugMode"));
    }
}
