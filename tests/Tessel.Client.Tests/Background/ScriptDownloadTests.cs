/*
 * Drives downloads and outside pictures from Lua scripts in a ScriptClient, then checks the
 * results from the C# side. Each test lets a script queue the work, steps the host in real time
 * until a Lua global shows that the callback ran, and only then asserts. The first test also
 * compares the files on disk with the requests its own content server received.
 */
using Tessel.Client.Tests.Script;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Background;

/// <summary>The scripts' download functions reach the background downloader of a client started as the desktop starts it.</summary>
public sealed class ScriptDownloadTests
{
    [Fact]
    public async Task A_script_queues_downloads_and_its_one_function_hears_every_transfer()
    {
        string cdn = Directory.CreateTempSubdirectory("tessel-script-cdn").FullName;
        File.WriteAllBytes(Path.Combine(cdn, "a.bin"), new byte[2048]);
        File.WriteAllBytes(Path.Combine(cdn, "b.bin"), new byte[3072]);
        await using var server = await ContentServer.StartAsync(cdn);
        using var c = new ScriptClient();
        // The three targets are a path under DataPath, a relative path and one that climbs out
        // with "..". The last must leave no trace: no callback, no file and no request.
        c.Lua.DoString($$"""
            heard = {}
            Util.SetDownloadFileFunc(function(ok, kb) heard[#heard + 1] = tostring(ok) .. ":" .. kb end)
            Util.DownloadFile("{{server.MainUrl}}a.bin", Util.DataPath .. "dl/a.bin", 5000)
            Util.DownloadFile("{{server.MainUrl}}b.bin", "dl/b.bin", 5000)
            Util.DownloadFile("{{server.MainUrl}}a.bin", "../a.bin", 5000)
            """, "test");
        // Lua numbers reach C# as doubles, so the pattern must be 2.0; an integer 2 would not
        // match.
        Assert.True(c.Host.StepUntilReal(() => c.Eval("return #heard") is 2.0, TimeSpan.FromSeconds(15)));
        // Ten more steps give an unwanted third callback time to show up in the exact comparison
        // below.
        c.Host.Step(10);
        // Sizes are heard in kilobytes: 2048 bytes give 2 and 3072 give 3.
        Assert.Equal("true:2,true:3", c.Eval("return table.concat(heard, ',')"));
        Assert.False(File.Exists(Path.Combine(c.Root, "a.bin")));
        Assert.Equal(2048, new FileInfo(Path.Combine(c.DataDir, "dl", "a.bin")).Length);
        Assert.Equal(3072, new FileInfo(Path.Combine(c.DataDir, "dl", "b.bin")).Length);
        Assert.All(server.Requests, r => Assert.Equal("?v=0", r.Query));
        Assert.Equal(2, server.Requests.Count);
        try { Directory.Delete(cdn, true); } catch (IOException) { }
    }

    [Fact]
    public void A_script_loads_an_outside_picture_by_its_type_and_releases_it()
    {
        using var c = new ScriptClient();
        // A development run reads outside files from the application folder.
        Directory.CreateDirectory(Path.Combine(c.AppDir, "ui"));
        // The sides differ so that a swapped width and height would fail the size check.
        File.WriteAllBytes(Path.Combine(c.AppDir, "ui", "p.png"), new Tessel.Engine.Texture2D(4, 2).EncodePNG());
        c.Lua.DoString("""
            outside = LuaHelper.GetOutsideResManager()
            outside:LoadTexture("ui/p.png", function(s) picture = s end, OutSideFileType.UI)
            """, "test");
        Assert.True(c.Host.StepUntilReal(() => c.State.GetGlobal("picture") != null, TimeSpan.FromSeconds(10)));
        var sprite = Assert.IsType<Tessel.Engine.Assets.Sprite>(c.State.GetGlobal("picture"));
        Assert.Equal((4, 2), (sprite.width, sprite.height));
        Assert.Equal(1.0, c.Eval("return outside:UseCount('ui/p.png')"));
        // Gives back the one use counted above, after which the texture must already be destroyed
        // without another step.
        c.Lua.DoString("outside:DestoryAsset('ui/p.png', 1, false)", "test");
        Assert.True(sprite.texture.IsDestroyed);
    }
}
