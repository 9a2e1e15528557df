using Tessel.Engine;

namespace Tessel.Client.Tests.Script;

/// <summary>
/// Scripts that try to take the client down through the memory cap and the host boundary: each gets a script
/// error (logged), and the client goes on with its memory back.
/// </summary>
public class HostileScriptTests
{
    private const long Cap = 128L << 20;

    public static TheoryData<string, string, string?> Hostile => new()
    {
        // set-up (must succeed), the hostile chunk, what the log must say (null: any outcome, as long as the client goes on)
        // A host text of 2.2 GB of UTF-8: its size overflowed the push buffer's 32-bit length and blew the stack.
        { "", "return #Util.AddSpace(7.2e8, 'x')", "longer than a script string can be" },
        // A host text past the cap: host code is never refused by the allocator, so the push is checked.
        { "", "return #Util.UrlEncode(string.rep('a', 3e7))", "does not fit under the script memory limit" },
        { "", "return #Util.AddSpace(5e7, 'x')", "does not fit under the script memory limit" },
        // One allocation far past the cap, made by Lua itself.
        { "", "return #string.rep('x', 2^31 - 1000)", "not enough memory" },
        // A finaliser that raises, run by a collection the host starts (outside any script call).
        { "", "local ffi = require('ffi') do local x = ffi.gc(ffi.new('char[16]'), function() error('x') end) end", "error in finaliser" },
        { "", "local ffi = require('ffi') local T = ffi.metatype('struct { int a; }', { __gc = function() error('y') end }) do local t = T() end", "error in finaliser" },
        // The hog is garbage when the cap refuses: a full collection must come before the next refusal.
        { "hog = string.rep('h', 40e6)", "hog = nil local s = string.rep('y', 40e6) return #s", null },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_script_gets_a_script_error_and_the_client_goes_on(string setup, string chunk, string? logged)
    {
        using var c = new ScriptClient();
        c.State.MemoryLimit = Cap;
        if (setup.Length > 0)
        {
            int before = c.Mark;
            c.Eval(setup);
            Assert.DoesNotContain(c.LogsSince(before), l => l.Type is LogType.Error or LogType.Exception);
        }
        int mark = c.Mark;
        c.Eval(chunk);
        // A finaliser runs in whatever collection comes next; one the host starts runs it outside any script call.
        if (chunk.Contains("ffi.", StringComparison.Ordinal)) c.State.FullGC();
        var lines = c.LogsSince(mark).Select(l => l.Text).ToList();
        if (logged != null) Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.True(c.State.MemoryUsed <= Cap, c.State.MemoryUsed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The client goes on, and the room is there again for an honest script.
        mark = c.Mark;
        Assert.Equal(30e6, c.Eval("local s = string.rep('z', 30e6) return #s"));
        Assert.DoesNotContain(c.LogsSince(mark), l => l.Type is LogType.Error or LogType.Exception);
        c.Host.Step(2);
    }
}
