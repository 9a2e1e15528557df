using Tessel.Formats;
using Tessel.Servers.Game;

namespace Tessel.Client.Tests.Script;

/// <summary>The demo's network script sends and hears voice clips and handles its items, against the real server and a raw peer.</summary>
public class DemoNetworkTests
{
    private static byte[] Clip(double seconds)
    {
        var samples = new float[(int)(seconds * 16000)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(i * 0.07f);
        return WavFile.Encode(samples, 1, 16000);
    }

    [Fact]
    public async Task The_demo_script_learns_why_its_name_was_refused_sends_and_hears_voice_and_lists_wears_and_gives_its_items()
    {
        var root = DemoScriptTests.RepoRoot();
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Items = GameItems.Load(Path.Combine(root, "demo", "luaconfig", "items.lua")), BotStep = TimeSpan.FromHours(1),
        });
        using var peer = new GamePeer(server.Port, timeoutMs: 15000);
        peer.Send(GameCommand.Login, w => w.String("Ear"));
        int ear = new MessageReader(peer.Expect(GameCommand.Welcome)).ReadInt();

        // The script asks for the peer's name: refused with the reason's code and a free name to offer; with no
        // login screen to ask on, the demo logs in as another visitor.
        using var c = new ScriptClient(prepare: s => DemoScriptTests.CopyTree(Path.Combine(root, "demo", "lua"), s.ScriptDir));
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        c.Lua.DoString("GameModule = { PlayerName = 'EAR' }");
        c.Game.OnInitialize();
        Assert.True(c.Host.StepUntilReal(() => server.Players.Count == 2, TimeSpan.FromSeconds(15)));
        Assert.Equal("the name \"EAR\" is taken / 1 / EAR2", c.Eval("local r = Network.refusal return r.text .. ' / ' .. r.reason .. ' / ' .. r.offer"));
        var me = server.Players.Single(p => p.Id != ear);
        Assert.StartsWith("Visitor", me.Name);
        int singer = me.Id;
        peer.Expect(GameCommand.Join);

        // Peer to script: three pieces in, three out, one clip in Network.voices.
        var heard = Clip(4.5);
        foreach (var piece in Enumerable.Range(0, 3))
        {
            int at = piece * 61440, n = Math.Min(61440, heard.Length - at);
            peer.Send(GameCommand.Voice, w => w.Uint((uint)heard.Length).Uint((uint)at).Bytes(heard.AsSpan(at, n)));
        }
        peer.Expect(GameCommand.Voiced);
        string got = Path.Combine(c.DataDir, "heard.wav");
        Assert.True(c.Host.StepUntilReal(() => Equals(c.Eval("return #Network.voices"), 1.0), TimeSpan.FromSeconds(10)));
        c.Lua.DoString($"local v = Network.voices[1] local f = io.open([[{got}]], 'wb') f:write(v.data) f:close() Heard = v.name .. ' ' .. v.ms .. ' ' .. v.speaker");
        Assert.Equal($"Ear 4500 {ear}", c.Eval("return Heard"));
        Assert.Equal(heard, File.ReadAllBytes(got));

        // Script to peer: the file a recording left, sent by Network.SendVoice.
        var said = Clip(2.25);
        string wav = Path.Combine(c.DataDir, "said.wav");
        File.WriteAllBytes(wav, said);
        var listen = Task.Run(peer.HearVoice);
        c.Lua.DoString($"local f = io.open([[{wav}]], 'rb') local d = f:read('*a') f:close() Network.SendVoice(d)");
        Assert.True(c.Host.StepUntilReal(() => listen.IsCompleted && c.Eval("return Network.voiced and Network.voiced.listeners") is 1.0, TimeSpan.FromSeconds(10)));
        var voice = await listen;
        Assert.Equal((singer, me.Name, 2250u), (voice.Speaker, voice.Name, voice.Ms));
        Assert.Equal(said, voice.Clip);

        // Items: listed, the sword worn, two potions given to the peer.
        c.Lua.DoString("Network.ListItems() Network.UseItem(1001)");
        Assert.True(c.Host.StepUntilReal(() => Equals(c.Eval("return #Network.items == 3 and Network.items[1].worn and Network.items[3].count"), 3.0), TimeSpan.FromSeconds(10)));
        var gift = Task.Run(() => peer.Skip(GameCommand.Given));
        c.Lua.DoString($"Network.GiveItem({ear}, 2001, 2)");
        Assert.True(c.Host.StepUntilReal(() => gift.IsCompleted && Equals(c.Eval("return Network.items[3] and Network.items[3].count"), 1.0), TimeSpan.FromSeconds(10)));
        var r = new MessageReader(await gift);
        Assert.Equal((singer, me.Name, 2001u, (ushort)2), (r.ReadInt(), r.ReadString(), r.ReadUint(), r.ReadUshort()));
    }
}
