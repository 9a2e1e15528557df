/*
 * Checks how scripts are located and run by require, DoFile and DoOutsideFile. The constructor
 * writes a small script tree into a temporary folder, Make builds a host with that folder as
 * search path and an in-memory pack as ScriptLoader, and Dispose deletes the tree. The pack is
 * asked first, and the folders serve the names it does not hold.
 */
using System.Text;
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

public class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case its own folder.
    /// </summary>
    private readonly string _top = Path.Combine(Path.GetTempPath(), "tessel-lua-" + Guid.NewGuid().ToString("N"));
    private readonly string _dir;

    public LoaderTests()
    {
        _dir = Path.Combine(_top, "scripts");
        // a script just outside the search folder, which "../escape" must not reach
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_top, "escape.lua"), "return 1");
        Directory.CreateDirectory(Path.Combine(_dir, "game", "login"));
        File.WriteAllText(Path.Combine(_dir, "game", "login", "Network.lua"), "Network = {} function Network.Ping() return 'pong' end return Network");
        // Cannot be parsed, so loading it must give a syntax error that names the file.
        File.WriteAllText(Path.Combine(_dir, "Broken.lua"), "function (");
        File.WriteAllText(Path.Combine(_dir, "Shadowed.lua"), "return 'from folder'");
    }

    /// <summary>
    /// An IOException during clean-up is swallowed so that a leftover folder does not fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_top, true); } catch (IOException) { } }

    private Host Make()
    {
        var h = new Host();
        h.Lua.SearchPaths.Add(_dir);
        // The key ui/Panel is required as ui.Panel, so dots must have become slashes when the name
        // reaches the loader. Bytecode starts with the LuaJIT bytecode signature and must be
        // refused, as only source text is accepted.
        var packed = new Dictionary<string, string>
        {
            ["Shadowed"] = "return 'from pack'",
            ["ui/Panel"] = "local M = {} M.name = 'panel' return M",
            ["Bytecode"] = "\u001bLJ\u0002junk",
        };
        // Null means the pack lacks the name, and the search goes on in the folders.
        h.Lua.ScriptLoader = name => packed.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        return h;
    }

    [Theory]
    [InlineData("return require('game.login.Network').Ping()", "pong")]
    [InlineData("return require('game/login/Network').Ping()", "pong")]
    [InlineData("return require('ui.Panel').name", "panel")]
    [InlineData("return require('Shadowed')", "from pack")]
    [InlineData("local ok, e = pcall(require, 'Broken') return ok == false and e:find('Broken') ~= nil", true)]
    [InlineData("local ok, e = pcall(require, 'nothing.here') return ok == false and e:find(\"no host script 'nothing.here'\") ~= nil", true)]
    [InlineData("local ok, e = pcall(require, 'Bytecode') return ok == false and e:find('wrong mode') ~= nil", true)]
    public void Scripts_are_found_in_packs_then_folders(string code, object expected)
    {
        using var h = Make();
        Assert.Equal(expected, h.Eval(code));
    }

    /// <summary>
    /// A null error marks success, proved by the global Network that the script leaves behind.
    /// </summary>
    [Theory]
    [InlineData("game/login/Network", null)]
    [InlineData("game.login.Network.lua", null)]
    [InlineData("Broken", "Broken.lua:1: '<name>' expected")]
    [InlineData("Bytecode", "wrong mode")]
    [InlineData("../escape", "no such script")]
    [InlineData("missing/File", "no such script")]
    public void DoFile_runs_by_name_and_reports_what_fails(string name, string? error)
    {
        using var h = Make();
        h.Lua.DoFile(name);
        if (error == null)
        {
            Assert.Empty(h.Errors);
            Assert.Equal("pong", h.Eval("return Network.Ping()"));
        }
        else Assert.Contains(error, Assert.Single(h.Errors).Message);
    }

    [Fact]
    public void Outside_files_run_by_full_path()
    {
        using var h = Make();
        // The path bypasses the pack, which holds its own Shadowed. A missing file gives an empty
        // result and one reported error instead of an exception.
        Assert.Equal(new object?[] { "from folder" }, h.Lua.DoOutsideFile(Path.Combine(_dir, "Shadowed.lua")));
        Assert.Empty(h.Lua.DoOutsideFile(Path.Combine(_dir, "none.lua")));
        Assert.Contains("cannot open", Assert.Single(h.Errors).Message);
    }
}
