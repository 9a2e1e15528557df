/*
 * Drives the cookie manager end to end on real files. A test puts entries into the Lua table
 * Cookies, saves them as .cfg files below the data folder, empties the table with Restart, reads a
 * file back and checks the result in Lua. Each test builds its own Fixture, which starts a script
 * client and collects log messages. The log settings and AppFacade.Instance are static, so the
 * Fixture has to be disposed at the end of each test.
 */
using System.Text;

namespace Tessel.Client.Tests.Script;

/// <summary>Cookie files as written and read back through a running script host, with the files on disk.</summary>
public class CookiesFileTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ScriptClient C;
        /// <summary>
        /// Messages in order of arrival. A test notes Count before a step and skips that many
        /// afterwards, so that it judges only what the step logged.
        /// </summary>
        public readonly List<string> Logged = new();

        public Fixture()
        {
            C = new ScriptClient(prepare: s => s.Script("GameModule", "GameModule = {} function GameModule.Main() end"));
            LogManager.EnableLog = true;
            // Registered before OnInitialize, so that messages logged during start-up are
            // collected too.
            LogManager.RegisterLogCallback((m, _) => { lock (Logged) Logged.Add(m); });
            C.Game.OnInitialize();
        }

        public CookiesManager Cookies => AppFacade.Instance.GetManager<CookiesManager>(ManagerName.CookiesManager)!;
        public string Folder => Path.Combine(C.DataDir, "cookies");
        /// <summary>
        /// Appends the extension instead of replacing one, so "a.b" becomes "a.b.cfg". Within
        /// Fixture this name hides System.IO.File, which is why Chunk spells out the namespace.
        /// </summary>
        public string File(string name) => Path.Combine(Folder, name + ".cfg");
        public object? Eval(string code) => C.Eval(code);
        public void Run(string code) => C.Lua.DoString(code, "cookies");

        /// <summary>A fresh, empty "Cookies", as at the next start.</summary>
        public void Restart() => Assert.True(Cookies.Init());

        /// <summary>
        /// Recovers the Lua source from a saved file by dropping the final "#" and decoding the
        /// rest as Base64. It fails on a plain text file, so it suits only files the manager wrote.
        /// </summary>
        public static string Chunk(string file)
        {
            string text = System.IO.File.ReadAllText(file);
            Assert.EndsWith("#", text);
            return Encoding.UTF8.GetString(Convert.FromBase64String(text[..^1]));
        }

        public void Dispose()
        {
            LogManager.Reset();
            C.Dispose();
        }
    }

    [Fact]
    public void An_entry_is_saved_as_four_lines_in_Base64_with_a_final_hash_and_read_back()
    {
        using var f = new Fixture();
        f.Run("Cookies.player = { name = 'Ann', level = 3 }");
        Assert.True(f.Cookies.WriteCookie("player", "player"));
        // Four lines that each end in a line feed split into five parts, the last one empty.
        var lines = Fixture.Chunk(f.File("player")).Split('\n');
        Assert.Equal(5, lines.Length);
        Assert.Equal("", lines[4]);
        Assert.Equal("Cookies = Cookies or {}", lines[0]);
        Assert.Equal("Cookies[\"player\"] = Cookies[\"player\"] or {}", lines[1]);
        // Sorted first, so that the test does not depend on the order in which the table's keys
        // are walked.
        Assert.Equal(new[] { "Cookies[\"player\"][\"level\"] = 3", "Cookies[\"player\"][\"name\"] = \"Ann\"" }, lines[2..4].Order(StringComparer.Ordinal));

        f.Restart();
        // Shows that Restart really emptied the table, so the values checked next can only come
        // from the file.
        Assert.Equal("nil", f.Eval("return type(Cookies.player)"));
        Assert.True(f.Cookies.ReadCookie("player"));
        Assert.Equal("Ann3", f.Eval("return Cookies.player.name .. Cookies.player.level"));
    }

    /// <summary>
    /// Escapes pass through C# first and Lua second: "\\n" here is \n in the script and a line feed
    /// in the value. NaN is checked by being unequal to itself. The 16-digit id lies below 2^53, so
    /// a double holds it exactly, while 1/3 needs more than fifteen digits to come back equal.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        // the entry "t" as set, and a check that must hold after saving, a fresh start and reading it back
        { "{ s = 'a \"quoted\"\\nline\\r\\\\ back\\0zero' }", "Cookies.t.s == 'a \"quoted\"\\nline\\r\\\\ back\\0zero'" },
        { "{ ['a\"]=1--'] = 'k' }", "Cookies.t['a\"]=1--'] == 'k'" },
        { "{ [3] = 'three', ['3'] = 'text three' }", "Cookies.t[3] == 'three' and Cookies.t['3'] == 'text three'" },
        { "{ nan = 0/0, inf = math.huge, ninf = -math.huge }", "Cookies.t.nan ~= Cookies.t.nan and Cookies.t.inf == math.huge and Cookies.t.ninf == -math.huge" },
        { "{ id = 1234567890123456, big = 1e20, small = 1e-5, third = 1/3, neg = -2.5 }", "Cookies.t.id == 1234567890123456 and Cookies.t.big == 1e20 and Cookies.t.small == 1e-5 and Cookies.t.third == 1/3 and Cookies.t.neg == -2.5" },
        { "{ on = true, off = false, inner = { list = { 1, 2, { 3 } } } }", "Cookies.t.on == true and Cookies.t.off == false and Cookies.t.inner.list[3][1] == 3" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_and_keys_come_back_as_they_were_saved(string value, string check)
    {
        using var f = new Fixture();
        f.Run("Cookies.t = " + value);
        Assert.True(f.Cookies.WriteCookie("t", "t"));
        f.Restart();
        Assert.True(f.Cookies.ReadCookie("t"));
        Assert.Equal(true, f.Eval("return " + check));
    }

    [Fact]
    public void Number_formats_are_the_general_form_with_fifteen_digits_and_more_only_where_needed()
    {
        using var f = new Fixture();
        f.Run("Cookies.n = { a = 1e20, b = 1e-5, c = 0.1, d = 1234567890123456, e = 12 }");
        Assert.True(f.Cookies.WriteCookie("n", "n"));
        string chunk = Fixture.Chunk(f.File("n"));
        // With fifteen digits, 1234567890123456 would become 1.23456789012346E+15 and read back as
        // another number, so it gets more; 0.1 survives and stays short. The line feed added to
        // each expected line keeps "0.1" from matching a longer number.
        foreach (var line in new[] { "[\"a\"] = 1E+20", "[\"b\"] = 1E-05", "[\"c\"] = 0.1", "[\"d\"] = 1234567890123456", "[\"e\"] = 12" })
            Assert.Contains("Cookies[\"n\"]" + line + "\n", chunk);
    }

    [Fact]
    public void A_crafted_top_level_key_stays_a_key_and_runs_nothing_at_the_next_start()
    {
        using var f = new Fixture();
        // Pasted unescaped between Cookies[" and "], this key would close the string and the
        // bracket, assign 1, set the global Injected, and turn the rest of the line into a
        // comment.
        const string key = "x\"] = 1 Injected = true --";
        f.Run($"Cookies['{key}'] = {{ v = 1 }} Cookies[7] = {{ n = 'seven' }} Cookies['a.b'] = {{ dotted = true }}");
        f.Cookies.WriteCookieAll();
        Assert.True(System.IO.File.Exists(f.File(key)));
        Assert.True(System.IO.File.Exists(f.File("7")));
        Assert.True(System.IO.File.Exists(f.File("a.b")));
        f.Restart();
        foreach (var name in new[] { key, "7", "a.b" }) Assert.True(f.Cookies.ReadCookie(name));
        Assert.Equal(true, f.Eval($"return Injected == nil and Cookies['{key}'].v == 1"));
        // A number key comes back as a number, a text key with "." as one key.
        Assert.Equal(true, f.Eval("return Cookies[7].n == 'seven' and Cookies['7'] == nil and Cookies['a.b'].dotted and Cookies.a == nil"));
    }

    [Fact]
    public void The_writer_stops_after_fifty_nested_tables_and_at_a_cycle_made_after_insertion()
    {
        // nest(n) returns a table with n more below it. Under the entry, nest(49) therefore makes
        // 50 nested tables, which is still allowed, and nest(50) makes 51, which is refused.
        using var f = new Fixture();
        // Replacing an existing key bypasses the guard: the writer is the last line of defence.
        f.Run(@"
local function nest(n) local top = {} local t = top for i = 1, n do t.n = {} t = t.n end return top end
Cookies.ok = { v = 0 } Cookies.ok.v = nest(49)
Cookies.deep = { v = 0 } Cookies.deep.v = nest(50)
Cookies.loop = { v = 0 } Cookies.loop.v = Cookies.loop");
        Assert.True(f.Cookies.WriteCookie("ok", "ok"));
        int mark = f.Logged.Count;
        Assert.False(f.Cookies.WriteCookie("deep", "deep"));
        Assert.False(f.Cookies.WriteCookie("loop", "loop"));
        // Excessive depth and a true cycle give the same message, so the log alone does not tell
        // them apart. Comparing the whole list also shows that each refused write logs just once.
        Assert.Equal(new[] { "Table Has Cycle!", "Table Has Cycle!" }, f.Logged.Skip(mark));
        Assert.False(System.IO.File.Exists(f.File("deep")));
        Assert.False(System.IO.File.Exists(f.File("loop")));
    }

    [Fact]
    public void A_path_through_a_value_that_is_not_a_table_saves_nothing()
    {
        using var f = new Fixture();
        f.Run("Cookies.a = { b = 5, c = { d = 1 } }");
        // The path steps from a to b, which holds 5, so there is no table in which to look up c.
        Assert.False(f.Cookies.WriteCookie("a", "a.b.c"));
        Assert.False(f.Cookies.WriteCookie("a", "missing"));
        Assert.False(System.IO.File.Exists(f.File("a")));
        // File name and table path are independent: sub.cfg holds a.c, and its lines spell out the
        // full path from Cookies, so reading it restores the value at its old place.
        Assert.True(f.Cookies.WriteCookie("sub", "a.c"));
        Assert.Contains("Cookies[\"a\"][\"c\"][\"d\"] = 1\n", Fixture.Chunk(f.File("sub")));
        // Values that cannot be written are skipped with their message; the rest is saved.
        f.Run("Cookies.mixed = { keep = 1 } rawset(Cookies.mixed, 'fn', print)");
        int mark = f.Logged.Count;
        Assert.True(f.Cookies.WriteCookie("mixed", "mixed"));
        Assert.Contains("This Type Cannot Write to Cookies!Need[Table, Number, String]!", f.Logged.Skip(mark));
        Assert.DoesNotContain("fn", Fixture.Chunk(f.File("mixed")));
    }

    [Fact]
    public void A_plain_text_file_is_read_and_a_missing_one_leaves_an_empty_table()
    {
        using var f = new Fixture();
        Directory.CreateDirectory(f.Folder);
        System.IO.File.WriteAllText(f.File("plain"), "Cookies = Cookies or {}\nCookies[\"plain\"] = Cookies[\"plain\"] or {}\nCookies[\"plain\"][\"v\"] = 2\n");
        Assert.True(f.Cookies.LoadCookie("plain"));
        // LoadFileToLua reports success for a missing file and leaves an empty table under its
        // name, whereas ReadFileToLua, checked below, reports failure.
        Assert.True(f.Cookies.LoadFileToLua("none"));
        Assert.Equal(true, f.Eval("return Cookies.plain.v == 2 and type(Cookies.none) == 'table' and next(Cookies.none) == nil"));
        Assert.Contains("Read Cookie Failed! : cookies/none.cfg", f.Logged);
        Assert.False(f.Cookies.ReadFileToLua("none"));
        // Through the scripts, the way the game calls it.
        f.Run("Cookies.s = { a = 1 } LuaHelper.GetCookiesManager():WriteCookie('s', 's')");
        f.Restart();
        // Lua numbers arrive as doubles, hence 1.0.
        Assert.Equal(1.0, f.Eval("LuaHelper.GetCookiesManager():LoadCookie('s') return Cookies.s.a"));
    }

    [Theory]
    [InlineData("../outside", null)]
    [InlineData("sub/inner", null)]
    [InlineData("..", null)]
    [InlineData("", null)]
    [InlineData("ok", "../")]
    [InlineData("ok", "/tmp/")]
    public void A_name_or_folder_that_would_leave_the_cookie_folder_is_refused(string name, string? folder)
    {
        using var f = new Fixture();
        f.Run("Cookies.t = { v = 1 }");
        // The entry t exists, so only the name or the folder can cause the refusal.
        Assert.False(f.Cookies.WriteCookie(name, "t", folder));
        Assert.False(f.Cookies.SaveToFile(name, "Cookies = {}", folder));
        Assert.False(f.Cookies.ReadCookie(name, folder));
        // Searches from the client's root and not just the cookie folder, because "../outside"
        // would land one level above it.
        Assert.Empty(Directory.GetFiles(f.C.Root, "*.cfg", SearchOption.AllDirectories));
        // Matters only for the "/tmp/" row, whose target the search below the root cannot see.
        Assert.False(System.IO.File.Exists("/tmp/ok.cfg") && folder == "/tmp/");
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var f = new Fixture();
        f.Run("Cookies.t = { v = string.rep('x', 5000) }");
        Assert.True(f.Cookies.WriteCookie("t", "t"));
        f.Run("Cookies.t.v = 'short'");
        Assert.True(f.Cookies.WriteCookie("t", "t"));
        // The second text is far shorter than the first, so an overwrite in place would leave an
        // old tail that breaks decoding. Comparing the full listing also catches a leftover
        // temporary file.
        Assert.Equal(new[] { f.File("t") }, Directory.GetFiles(f.Folder));
        Assert.Contains("= \"short\"\n", Fixture.Chunk(f.File("t")));
    }
}
