/*
 * Checks that the native modules open and work from scripts: cjson, lpeg, socket.core and bit.
 * Each test starts a fresh Host, and the last one makes sure that userdata from another module is
 * rejected where a host object is expected.
 */
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

public class ModuleTests
{
    [Fact]
    public void The_JIT_compiles_and_every_module_opens()
    {
        using var h = new Host();
        Assert.True(h.Lua.JitCompiles);
        Assert.Empty(h.Lua.MissingModules);
    }

    /// <summary>
    /// Lua numbers arrive as doubles. In the bit case 0xff00 and 0x0ff0 share 0x0f00, which is
    /// 3840, and the shifted 16 makes 3856.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').encode({a = {1, 2, 3}})", "{\"a\":[1,2,3]}")]
    [InlineData("return require('cjson').decode('{\"k\":[true,\"v\"]}').k[2]", "v")]
    [InlineData("local v, e = require('cjson.safe').decode('{bad') return v == nil and type(e) == 'string'", true)]
    [InlineData("local ok = pcall(require('cjson').decode, '{bad') return ok", false)]
    [InlineData("local lpeg = require('lpeg') local p = lpeg.C(lpeg.R('09')^1) * ',' return p:match('123,')", "123")]
    [InlineData("local lpeg = require('lpeg') return lpeg.match(lpeg.P('a')^1 * -1, 'aab') == nil", true)]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    [InlineData("return bit.band(0xff00, 0x0ff0) + bit.lshift(1, 4)", 3856.0)]
    [InlineData("return require('bit').bxor(5, 3)", 6.0)]
    public void Modules_work_from_a_script(string code, object expected)
    {
        using var h = new Host();
        Assert.Equal(expected, h.Eval(code));
    }

    [Fact]
    public void Socket_core_talks_over_loopback()
    {
        using var h = new Host();
        // Port 0 lets the system pick a free port, which getsockname reads back. One thread plays
        // both sides: connect completes through the listen backlog before accept runs. The '*l'
        // pattern drops the newline.
        var r = h.Eval(@"
local socket = require('socket.core')
local server = assert(socket.tcp()) assert(server:bind('127.0.0.1', 0)) assert(server:listen(1))
local _, port = server:getsockname()
local c = assert(socket.tcp()) c:settimeout(2) assert(c:connect('127.0.0.1', port))
server:settimeout(2) local s = assert(server:accept())
c:send('ping\n') local line = s:receive('*l')
c:close() s:close() server:close()
return line");
        Assert.Equal("ping", r);
    }

    [Fact]
    public void A_foreign_userdata_is_not_taken_for_a_host_object()
    {
        using var h = new Host();
        // The lpeg pattern is a userdata as well, passed first as an argument and then, through
        // the dot call, as self.
        h.Lua.DoString("Counter.New():Add(require('lpeg').P('a'), 1)", "=case");
        Assert.Contains("no overload", Assert.Single(h.Errors).Message);
        h.Errors.Clear();
        h.Lua.DoString("Counter.New().Fail(require('lpeg').P('a'))", "=case");
        Assert.Contains("bad self", Assert.Single(h.Errors).Message);
    }
}
