/*
 * Checks what the Cookies table accepts at the moment a script assigns to it, before anything is
 * saved. Started launches a client and routes log messages into the caller's list; the tests then
 * run Lua code and compare both the table and the messages. Started changes static log settings,
 * so each caller resets them in a finally block.
 */
namespace Tessel.Client.Tests.Script;

public class CookiesGuardTests
{
    private static ScriptClient Started(List<string> refusals)
    {
        var c = new ScriptClient(prepare: s => s.Script("GameModule", "GameModule = {} function GameModule.Main() end"));
        LogManager.EnableLog = true;
        LogManager.RegisterLogCallback((m, _) => refusals.Add(m));
        c.Game.OnInitialize();
        return c;
    }

    /// <summary>
    /// Builds a top table with the given number of tables below it: Nested(50) is the deepest
    /// accepted here, Nested(51) the first refused.
    /// </summary>
    private static string Nested(int tables) =>
        "local t = {} local top = t for i = 1, " + tables + " do t.n = {} t = t.n end return top";

    /// <summary>
    /// Each row holds the code, the first message and the last. A refusal inside a table logs its
    /// specific reason first and the general one after it; null means that no separate first
    /// message is checked.
    /// </summary>
    public static TheoryData<string, string?, string> Refused => new()
    {
        { "Cookies.f = function() end", null, "This Type Cannot Add to Cookies!Need[Table, Number, String]!" },
        { "Cookies.f = { ok = 1, bad = print }", "Table Contains Unsupported Value! Expected [Number, String, Table].", "This Type Cannot Add to Cookies!Need[Table, Number, String]!" },
        { "Cookies[true] = 1", null, "Need Number or String Here!" },
        { "Cookies.f = { [true] = 1 }", "Need Number or String Here!", "This Type Cannot Add to Cookies!Need[Table, Number, String]!" },
        { "Cookies.f = (function() " + Nested(51) + " end)()", "Table Has Cycle!", "This Type Cannot Add to Cookies!Need[Table, Number, String]!" },
        { "local t = {} t.self = t Cookies.f = t", "Table Has Cycle!", "This Type Cannot Add to Cookies!Need[Table, Number, String]!" },
        { "Cookies.ok = { inner = { held = {} } } Cookies.ok.inner.f = print", null, "This Type Cannot Add to Cookies!Need[Table, Number, String]!" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_that_cannot_be_saved_are_refused_with_their_reason_and_leave_Cookies_unchanged(string code, string? first, string last)
    {
        var refusals = new List<string>();
        using var c = Started(refusals);
        try
        {
            // A refused assignment logs and lets the script run on; an error raised here would
            // fail the test.
            c.Lua.DoString(code, "cookie");
            if (first != null) Assert.Equal(first, refusals.FirstOrDefault());
            Assert.Equal(last, refusals.LastOrDefault());
            Assert.Equal("nil", c.Eval("return type(Cookies.f)"));
            // Bears on the last row only: elsewhere Cookies.ok is nil, and so is the whole
            // expression.
            Assert.Equal("nil", c.Eval("return type(Cookies.ok and Cookies.ok.inner.f)"));
        }
        finally { LogManager.Reset(); }
    }

    [Fact]
    public void Storable_values_go_in_and_the_tables_that_hold_tables_are_guarded_too()
    {
        var refusals = new List<string>();
        using var c = Started(refusals);
        try
        {
            var r = c.Lua.DoString(@"
Cookies.name = 'Ann' Cookies[3] = 4.5 Cookies.on = true
Cookies.deep = (function() " + Nested(50) + @" end)()
Cookies.player = { bag = { sword = 1, gems = {} }, level = 3 }
Cookies.player.bag.shield = 2
Cookies.player.bag.bad = print
Cookies.player.level = 'replaced'
return Cookies.name, Cookies[3], Cookies.on, Cookies.deep.n.n.n ~= nil, Cookies.player.bag.shield, Cookies.player.bag.bad, Cookies.player.level");
            Assert.Equal(new object?[] { "Ann", 4.5, true, true, 2.0, null, "replaced" }, r);
            // Exactly one refusal, from bag.bad: the boolean goes in although the message does not
            // list that type, and replacing level logs nothing.
            Assert.Equal(new[] { "This Type Cannot Add to Cookies!Need[Table, Number, String]!" }, refusals);
        }
        finally { LogManager.Reset(); }
    }
}
