/*
 * Checks LiveReload.ReloadModule, which runs new source for a loaded module in a live script state
 * and answers a success flag with an error text. A test writes a module to a private folder, loads
 * it with DoFile or require, and then hands the changed text straight to ReloadModule; the file on
 * disk keeps the old text. The outcome is read back through Eval in the same state. xUnit makes a
 * new instance for each test, so neither folder nor state is shared.
 */
using Tessel.Lua;

namespace Tessel.Client.Tests.Script;

/// <summary>The module rule of a development reload, on a real script state.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-reload").FullName;
    private readonly LuaState _lua = new();

    public LiveReloadTests()
    {
        _lua.SearchPaths.Add(_dir);
        // Turns a script error raised in a test into a failure. The broken modules below are
        // expected to report through ReloadModule's result instead.
        _lua.ErrorRaised += e => throw new Xunit.Sdk.XunitException("script error: " + e.Message);
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_dir, true);
    }

    private object? Eval(string chunk) => _lua.DoString(chunk, "test").FirstOrDefault();

    /// <summary>
    /// A name may hold folders: game/Lib is written to game/Lib.lua under the search path.
    /// </summary>
    private void Write(string name, string text)
    {
        string path = Path.Combine(_dir, name + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The first line reuses an existing table, so a field set from outside, such as players,
    /// survives a second run, while greeting is assigned anew. Greet gives "hello 0" until players
    /// is set.
    /// </summary>
    private const string Game = """
        Game = Game or {}
        Game.greeting = "hello"
        function Game.Greet() return Game.greeting .. " " .. (Game.players or 0) end
        function Game.OnReload() Game.reloads = (Game.reloads or 0) + 1 end
        return Game
        """;

    [Fact]
    public void A_saved_module_replaces_what_it_assigns_keeps_its_state_and_is_told()
    {
        Write("Game", Game);
        _lua.DoFile("Game");
        Eval("Game.players = 3");

        var r = LiveReload.ReloadModule(_lua, "Game", Game.Replace("\"hello\"", "\"welcome\""));

        Assert.Equal((true, (string?)null), r);
        Assert.Equal("welcome 3", Eval("return Game.Greet()"));
        // Exactly one call of OnReload: the first load through DoFile does not count as a reload.
        Assert.Equal(1.0, Eval("return Game.reloads"));
    }

    /// <summary>
    /// Columns are the new text, a part of the error, and what the state must answer afterwards. An
    /// answer ending in nil makes the test also read Game.extra, which must be gone again.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // Does not compile: nothing of it runs.
        { "Game.greeting = 'never' function Game.Greet( return 1 end", "expected near", "hello 0" },
        // Fails half way: what it had assigned is put back, what it added is taken away.
        { "Game.greeting = 'half' Game.extra = 1 function Game.Greet() return 'new' end error('boom')", "boom", "hello 0 nil" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_module_that_fails_to_load_or_run_leaves_the_running_one_as_it_was(string text, string error, string expected)
    {
        Write("Game", Game);
        _lua.DoFile("Game");

        var (ok, message) = LiveReload.ReloadModule(_lua, "Game", text);

        Assert.False(ok);
        Assert.Contains(error, message);
        Assert.Contains("Game.lua", message);
        Assert.Equal(expected, Eval(expected.EndsWith("nil") ? "return Game.Greet() .. ' ' .. tostring(Game.extra)" : "return Game.Greet()"));
        // OnReload must not run when the new text failed.
        Assert.Null(Eval("return Game.reloads"));
    }

    [Fact]
    public void A_required_module_keeps_its_table_so_those_holding_it_see_the_new_functions()
    {
        const string lib = "local M = {} M.count = 0 function M.Name() return 'old' end return M";
        Write("game/Lib", lib);
        // Required with a dot but reloaded with a slash: both names must lead to the same entry in
        // package.loaded.
        Eval("holder = require('game.Lib') holder.count = 5");

        var r = LiveReload.ReloadModule(_lua, "game/Lib", lib.Replace("'old'", "'new'"));

        Assert.True(r.Ok, r.Error);
        Assert.Equal("new", Eval("return holder.Name()"));
        Assert.Equal(true, Eval("return package.loaded['game.Lib'] == holder"));
        // The file sets count at its top: that value starts again.
        Assert.Equal(0.0, Eval("return holder.count"));
    }

    [Fact]
    public void A_failing_OnReload_is_reported_with_the_new_module_in_place()
    {
        Write("Game", Game);
        _lua.DoFile("Game");

        var (ok, message) = LiveReload.ReloadModule(_lua, "Game", Game.Replace("Game.reloads = (Game.reloads or 0) + 1", "error('cannot redraw')"));

        // The module itself ran, so the result is a success that still carries the hook's error
        // text.
        Assert.True(ok);
        Assert.Contains("cannot redraw", message);
        Assert.Equal("hello 0", Eval("return Game.Greet()"));
    }
}
