/*
 * Checks the two features that pass something between players: voice clips and items. Two logs Ann
 * and Ben in and clears their streams, so a test sees only what it causes itself. A clip made by
 * Clip is cut into frames by Pieces and put together again at the listener's end by Hear; bags are
 * read by Bag and compared whole after each command. The last test needs no server and feeds
 * faulty item tables straight to the parser. RepoFile, Items, Clip and Pieces also serve the other
 * test classes.
 */
using Tessel.Servers.Game;

namespace Tessel.Servers.Tests.Game;

/// <summary>Voice clips relayed between raw protocol peers, and the items of the demo's own item table.</summary>
public class VoiceAndItemsTests
{
    /// <summary>A file of the repository, found above the test folder.</summary>
    internal static string RepoFile(string relative)
    {
        // Starts at the folder the tests run from and goes up until the relative path names an
        // existing file, so it does not depend on how deep the build output lies. Above the root
        // Parent is null, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(relative + " not found above the test folder");
    }

    /// <summary>The demo's item table: a sword and a shield worn in their slots, three potions to use up.</summary>
    internal static readonly IReadOnlyList<GameItem> Items = GameItems.Load(RepoFile("demo/luaconfig/items.lua"));

    /// <summary>A recording as the recorder writes it: 16-bit mono WAV, a tone.</summary>
    internal static byte[] Clip(double seconds, int rate = 16000)
    {
        // Two bytes a sample and a 44-byte header fix the sizes the tests rely on: 2.5 seconds at
        // 16 kHz are 40,000 samples, or 80,044 bytes.
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        return WavFile.Encode(samples, 1, rate);
    }

    /// <summary>The clip as the client sends it: frames of pieces of 61,440 bytes, the size the sound manager hands out.</summary>
    internal static IEnumerable<byte[]> Pieces(byte[] clip, int size = 61440)
    {
        // A clip of 80,044 bytes gives a piece of 61,440 at offset 0 and one of 18,604 at offset
        // 61,440. Each piece repeats the total size. An empty clip gives no frames.
        for (int at = 0; at < clip.Length; at += size)
        {
            // A for loop has a single variable for all its passes, so the lambda is given a copy
            // of the offset that belongs to this piece.
            int from = at, n = Math.Min(size, clip.Length - at);
            yield return ClientFrame.Build(GameCommand.Voice, w => w.Uint((uint)clip.Length).Uint((uint)from).Bytes(clip.AsSpan(from, n)));
        }
    }

    /// <summary>
    /// One hour between steps and no talk keep even a bot silent, so its messages cannot come
    /// between the ones a test expects.
    /// </summary>
    private static Task<GameServer> Start(int bots = 0) => GameServer.StartAsync(new GameServerOptions
    {
        Seed = 3, Bots = bots, BotStep = TimeSpan.FromHours(1), BotTalkEvery = 0, WorldWidth = 10, WorldHeight = 8, Items = Items,
    });

    /// <summary>
    /// The caller owns both peers and has to dispose them.
    /// </summary>
    private static (GamePeer A, int IdA, GamePeer B, int IdB) Two(GameServer server)
    {
        var a = new GamePeer(server.Port);
        int idA = ProtocolLimitsTests.LogIn(a, "Ann");
        var b = new GamePeer(server.Port);
        int idB = ProtocolLimitsTests.LogIn(b, "Ben");
        // Past what each was told of the world so far.
        foreach (var p in new[] { a, b })
        {
            // The Joins from both logins stand ahead of this Pong, so skipping to it leaves the
            // stream empty. It is done once both are in, because Ann is told of Ben only when he
            // logs in.
            p.Send(GameCommand.Ping, w => w.Uint(0));
            p.Skip(GameCommand.Pong);
        }
        return (a, idA, b, idB);
    }

    /// <summary>
    /// Takes the next clip b hears, checks its speaker and length in milliseconds, and returns its
    /// bytes. The name is fixed, so only Ann can be the speaker.
    /// </summary>
    private static byte[] Hear(GamePeer b, int speaker, uint ms, out uint voiceId)
    {
        var v = b.HearVoice();
        Assert.Equal((speaker, "Ann", ms), (v.Speaker, v.Name, v.Ms));
        voiceId = v.Id;
        return v.Clip;
    }

    [Fact]
    public async Task A_voice_clip_sent_in_pieces_reaches_the_other_player_whole_and_the_speaker_hears_it_went()
    {
        await using var server = await Start();
        var (a, idA, b, _) = Two(server);
        using (a)
        using (b)
        {
            // 2.5 seconds at 16 kHz: 80,044 bytes, two pieces in and two out.
            var clip = Clip(2.5);
            foreach (var f in Pieces(clip)) a.SendRaw(f);
            var sent = new MessageReader(a.Expect(GameCommand.Voiced));
            uint id = sent.ReadUint();
            Assert.Equal(((uint)clip.Length, 2500u, 1), (sent.ReadUint(), sent.ReadUint(), sent.ReadInt()));
            Assert.Equal(clip, Hear(b, idA, 2500, out uint heardId));
            Assert.Equal(id, heardId);

            // A short clip in one piece; a clip begun and left for another is dropped with a word, the other goes.
            var small = Clip(1.5, rate: 8000);
            // At 8 kHz this clip is 24,044 bytes and fits one piece, which Single makes sure of.
            a.SendRaw(Pieces(small).Single());
            var half = Clip(3);
            // Only the first of two pieces: 61,440 of the 96,044 bytes that 3 seconds take. The
            // next frame has another total and offset 0, so it begins a new clip and the
            // unfinished one is given up.
            a.SendRaw(Pieces(half).First());
            a.SendRaw(Pieces(small).Single());
            Assert.Equal(id + 1, new MessageReader(a.Skip(GameCommand.Voiced)).ReadUint());
            Assert.Contains("the unfinished clip (61440 of 96044 bytes) is dropped", new MessageReader(a.Expect(GameCommand.Notice)).ReadString());
            a.Expect(GameCommand.Voiced);
            // Ben hears the small clip twice and nothing of the half clip between them.
            Assert.Equal(small, Hear(b, idA, 1500, out _));
            Assert.Equal(small, Hear(b, idA, 1500, out _));

            // A piece out of order drops its clip: the listener hears nothing of it.
            var pieces = Pieces(half).ToArray();
            a.SendRaw(pieces[0]);
            a.SendRaw(ClientFrame.Build(GameCommand.Voice, w => w.Uint((uint)half.Length).Uint(100).Bytes(new byte[10])));
            // The offset has to be exactly the number of bytes received so far. Offset 100 lies
            // inside the first piece, so the clip is dropped rather than patched.
            Assert.Contains("a piece at offset 100, the next is at 61440; the clip is dropped", new MessageReader(a.Expect(GameCommand.Notice)).ReadString());
            // The rest of it is read without a word.
            a.SendRaw(pieces[1]);
            foreach (var p in new[] { a, b })
            {
                // A notice to Ann for the late piece, or any part of the clip sent to Ben, would
                // come ahead of these Pongs.
                p.Send(GameCommand.Ping, w => w.Uint(5));
                Assert.Equal(5u, new MessageReader(p.Expect(GameCommand.Pong)).ReadUint());
            }
        }
    }

    /// <summary>
    /// A Bag body is a 2-byte number of entries, then 7 bytes for each: a 4-byte item id, a 2-byte
    /// count and a byte that is 1 when the item is worn.
    /// </summary>
    private static (int Id, int Count, bool Worn)[] Bag(byte[] body)
    {
        var r = new MessageReader(body);
        var bag = new (int, int, bool)[r.ReadUshort()];
        for (int i = 0; i < bag.Length; i++) bag[i] = ((int)r.ReadUint(), r.ReadUshort(), r.ReadByte() == 1);
        r.End();
        return bag;
    }

    [Fact]
    public async Task Players_list_wear_use_and_give_the_items_of_the_demos_table()
    {
        await using var server = await Start(bots: 1);
        var (a, idA, b, idB) = Two(server);
        using (a)
        using (b)
        {
            int bot = server.Players.Single(p => p.IsBot).Id;
            a.Send(GameCommand.Items);
            Assert.Equal([(1001, 1, false), (1002, 1, false), (2001, 3, false)], Bag(a.Expect(GameCommand.Bag)));
            // Using an item that has a slot puts it on, and using it again takes it off; the count
            // stays the same. Using a potion takes one from the count instead.
            a.Send(GameCommand.Use, w => w.Uint(1001));
            Assert.Equal([(1001, 1, true), (1002, 1, false), (2001, 3, false)], Bag(a.Expect(GameCommand.Bag)));
            a.Send(GameCommand.Use, w => w.Uint(1001));
            Assert.Equal((1001, 1, false), Bag(a.Expect(GameCommand.Bag))[0]);
            // The sword is put on again so that a worn item can be given away further down.
            a.Send(GameCommand.Use, w => w.Uint(1001));
            a.Expect(GameCommand.Bag);
            a.Send(GameCommand.Use, w => w.Uint(2001));
            Assert.Equal([(1001, 1, true), (1002, 1, false), (2001, 2, false)], Bag(a.Expect(GameCommand.Bag)));

            // Given items leave one bag for the other; a worn item given away is no longer worn.
            a.Send(GameCommand.Give, w => w.Int(idB).Uint(2001).Ushort(2));
            // Ann had 3 potions, drank one and gave two. An item whose count falls to zero loses
            // its entry instead of staying with 0, and Ben's own 3 become 5.
            Assert.Equal([(1001, 1, true), (1002, 1, false)], Bag(a.Expect(GameCommand.Bag)));
            var given = new MessageReader(b.Expect(GameCommand.Given));
            Assert.Equal((idA, "Ann", 2001u, (ushort)2), (given.ReadInt(), given.ReadString(), given.ReadUint(), given.ReadUshort()));
            Assert.Equal([(1001, 1, false), (1002, 1, false), (2001, 5, false)], Bag(b.Expect(GameCommand.Bag)));
            a.Send(GameCommand.Give, w => w.Int(idB).Uint(1001).Ushort(1));
            Assert.Equal([(1002, 1, false)], Bag(a.Expect(GameCommand.Bag)));
            b.Expect(GameCommand.Given);
            // The given sword joins Ben's own in one entry with count 2, and that it was worn does
            // not travel with it.
            Assert.Equal((1001, 2, false), Bag(b.Expect(GameCommand.Bag))[0]);

            // These rows depend on the bags as the steps above left them: Ann holds only the
            // shield, Ben five potions. That is why Ann has no potion to use or give, and why 6 is
            // one more than Ben can give.
            var refused = new (GamePeer From, short Cmd, Action<MessageWriter> Fields, string Words)[]
            {
                (a, GameCommand.Use, w => w.Uint(2001), "you carry no Red Potion (2001)"),
                (a, GameCommand.Give, w => w.Int(idB).Uint(2001).Ushort(1), "you carry no Red Potion (2001)"),
                (b, GameCommand.Give, w => w.Int(idA).Uint(2001).Ushort(6), "you carry 5 Red Potion, not 6"),
                (a, GameCommand.Give, w => w.Int(idA).Uint(1002).Ushort(1), "you cannot give to yourself"),
                (a, GameCommand.Give, w => w.Int(bot).Uint(1002).Ushort(1), "is a bot and takes nothing"),
                (a, GameCommand.Give, w => w.Int(999).Uint(1002).Ushort(1), "there is no player 999"),
                (a, GameCommand.Give, w => w.Int(idB).Uint(7).Ushort(1), "there is no item 7"),
            };
            foreach (var (from, cmd, fields, words) in refused)
            {
                from.Send(cmd, fields);
                var n = new MessageReader(from.Expect(GameCommand.Notice));
                Assert.Contains(words, n.ReadString());
                Assert.Equal(cmd, n.ReadShort());
            }
            // Nothing moved.
            a.Send(GameCommand.Items);
            Assert.Equal([(1002, 1, false)], Bag(a.Expect(GameCommand.Bag)));
            b.Send(GameCommand.Items);
            Assert.Equal([(1001, 2, false), (1002, 1, false), (2001, 5, false)], Bag(b.Expect(GameCommand.Bag)));
        }
    }

    /// <summary>
    /// Each source is readable Lua with one entry that breaks a rule of the item table. Lua itself
    /// accepts a key written twice in a table, so the last row needs a check by the parser. The
    /// words are only part of the message, enough to show that it names the entry or the rule.
    /// </summary>
    [Theory]
    [InlineData("return { [1] = { price = 1 } }", "item 1 has no name")]
    [InlineData("return { [1] = { name = 'A', slot = 5 } }", "slot is a text")]
    [InlineData("return { [1] = { name = 'A', start = -1 } }", "start is a whole number 0 to 65535")]
    [InlineData("return { [1] = { name = 'A', start = 1.5 } }", "start is a whole number")]
    [InlineData("return { [0] = { name = 'A' } }", "an item id is 1 to")]
    [InlineData("return { [1] = { name = 'A' }, [1] = { name = 'B' } }", "given twice")]
    public void An_item_table_with_entries_of_the_wrong_kind_is_refused_naming_the_entry(string source, string words)
    {
        var e = Assert.Throws<FormatException>(() => GameItems.Parse(source));
        Assert.Contains(words, e.Message);
    }
}
