/*
 * Sends a server on loopback what a faulty or greedy client might send, and checks that the sender
 * is told what was wrong while everyone else is still served. Raw, Cmd and Voice build frames that
 * may contradict themselves, and Burst sends many frames and gathers the answers. A Ping usually
 * closes a sequence: answers to a connection come in order, so its Pong shows that everything sent
 * earlier has been dealt with. PacedReader stands in for a slow client in the flood test. The
 * items and voice clips come from VoiceAndItemsTests, which in turn uses LogIn from here.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tessel.Servers.Game;

namespace Tessel.Servers.Tests.Game;

/// <summary>What the server does with bad, oversized and flooding clients, spoken to by hand on loopback.</summary>
public class ProtocolLimitsTests
{
    /// <summary>
    /// Has no bots unless the tweak asks for them, so player counts in the tests are the logged-in
    /// clients alone. The item table is needed by the Use and Give cases.
    /// </summary>
    private static Task<GameServer> Start(Action<GameServerOptions>? tweak = null)
    {
        var o = new GameServerOptions { Seed = 3, BotStep = TimeSpan.FromHours(1), WorldWidth = 10, WorldHeight = 8, Items = VoiceAndItemsTests.Items };
        tweak?.Invoke(o);
        return GameServer.StartAsync(o);
    }

    /// <summary>
    /// Welcome must be the next message on the connection. Joins for the players already present
    /// come after it and are left for the caller to read.
    /// </summary>
    internal static int LogIn(GamePeer c, string name)
    {
        c.Send(GameCommand.Login, w => w.String(name));
        return new MessageReader(c.Expect(GameCommand.Welcome)).ReadInt();
    }

    /// <summary>A client frame around a message given as raw bytes (command number included).</summary>
    private static byte[] Raw(params byte[] message)
    {
        // The header is 4 bytes, both numbers big-endian: the length of the whole frame, header
        // included, then the client marker. A message of one byte gives length 5 and an empty one
        // length 4, so the header is sound and only the message inside is wrong.
        var f = new byte[message.Length + 4];
        BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(2), GameFrames.ClientMarker);
        message.CopyTo(f, 4);
        return f;
    }

    /// <summary>
    /// Puts the command number in front of the fields, high byte first: 1002 becomes 0x03 0xEA. The
    /// fields are taken as they are, so they can be too short, too long or contradictory.
    /// </summary>
    private static byte[] Cmd(short cmd, params byte[] fields) => Raw([(byte)(cmd >> 8), (byte)cmd, .. fields]);

    /// <summary>
    /// The total is the size claimed for the whole clip and is not checked against the piece, so a
    /// case can claim 983,041 bytes and send ten.
    /// </summary>
    private static byte[] Voice(uint total, uint offset, byte[] piece) =>
        ClientFrame.Build(GameCommand.Voice, w => w.Uint(total).Uint(offset).Bytes(piece));

    /// <summary>
    /// The numbers in the notices follow from the frames. Move needs 4 bytes of fields and gets 2,
    /// so it ends 2 early; the chat text claims 50 bytes and has 2, so 48 are missing. The
    /// oversized chat is 2 bytes of command, 2 of text length and 3000 of text, 3004 in all. In the
    /// byte run case the fields are total 100, offset 0 and a run length of 3 * 256 + 232 = 1000,
    /// with two bytes behind it. The notice names command 0 where the message is too short to hold
    /// a command number.
    /// </summary>
    public static TheoryData<string, bool, byte[], string, short> Malformed => new()
    {
        // case, sent after logging in, the frame, words of the notice, the command the notice names
        { "no command number", true, Raw(0x03), "2-byte command number; this one has 1", 0 },
        { "empty message", true, Raw(), "this one has 0 byte(s)", 0 },
        { "unknown command", true, Cmd(77), "unknown command 77", 77 },
        { "fields cut short", true, Cmd(GameCommand.Move, 0, 1), "bad message 1002 MOVE: message ends 2 byte(s) early", GameCommand.Move },
        { "bytes after the fields", true, Cmd(GameCommand.Ping, 0, 0, 0, 1, 9, 9, 9), "1004 PING: 3 byte(s) after the last field", GameCommand.Ping },
        { "text that is not UTF-8", true, Cmd(GameCommand.Chat, 0, 2, 0xFF, 0xFE), "1003 CHAT: a text is not UTF-8", GameCommand.Chat },
        { "text longer than the message", true, Cmd(GameCommand.Chat, 0, 50, 0x61, 0x62), "message ends 48 byte(s) early", GameCommand.Chat },
        { "oversized message", true, ClientFrame.Build(GameCommand.Chat, w => w.String(new string('x', 3000))), "has 3004 bytes; any message but 1006 VOICE has at most 1024", GameCommand.Chat },
        { "chat line too long", true, ClientFrame.Build(GameCommand.Chat, w => w.String(new string('x', 201))), "1 to 200 characters, not 201", GameCommand.Chat },
        { "empty chat line", true, ClientFrame.Build(GameCommand.Chat, w => w.String("   ")), "1 to 200 characters, not 0", GameCommand.Chat },
        { "chat line with a terminal escape", true, ClientFrame.Build(GameCommand.Chat, w => w.String("a\u001b[2Jb")), "control characters (it has U+001B)", GameCommand.Chat },
        { "voice byte run longer than the message", true, Cmd(GameCommand.Voice, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 3, 232, 1, 2), "a byte run of 1000 bytes holds only 2", GameCommand.Voice },
        { "voice clip too large", true, Voice(GameFrames.MaxVoiceBytes + 1, 0, new byte[10]), "46 to 983040 bytes, not 983041", GameCommand.Voice },
        { "voice piece with no clip begun", true, Voice(1000, 500, new byte[10]), "no clip began", GameCommand.Voice },
        { "voice piece past the clip's end", true, Voice(50, 0, new byte[60]), "runs past the clip's 50 bytes", GameCommand.Voice },
        { "voice clip that is no WAV file", true, Voice(100, 0, new byte[100]), "not a 16-bit PCM WAV file", GameCommand.Voice },
        { "voice clip of float samples", true, Voice(56, 0, FloatWav()), "not a 16-bit PCM WAV file", GameCommand.Voice },
        { "use of an unknown item", true, ClientFrame.Build(GameCommand.Use, w => w.Uint(9999)), "there is no item 9999", GameCommand.Use },
        { "give of nothing", true, ClientFrame.Build(GameCommand.Give, w => w.Int(1).Uint(2001).Ushort(0)), "give at least one", GameCommand.Give },
        { "move before logging in", false, ClientFrame.Build(GameCommand.Move, w => w.Ushort(1).Ushort(1)), "log in first", GameCommand.Move },
        { "voice before logging in", false, Voice(100, 0, new byte[100]), "log in first", GameCommand.Voice },
        { "items before logging in", false, ClientFrame.Build(GameCommand.Items), "log in first", GameCommand.Items },
        { "give before logging in", false, ClientFrame.Build(GameCommand.Give, w => w.Int(1).Uint(2001).Ushort(1)), "log in first", GameCommand.Give },
    };

    /// <summary>
    /// Builds a WAV file that is well formed but holds 32-bit float samples: a 44-byte header and
    /// 12 bytes of data, 56 in all. WriteHeader describes 16-bit PCM, so two header fields are then
    /// overwritten, in WAV's little-endian order: the format tag at offset 20, where 3 means float,
    /// and the bits per sample at offset 34. The size matches the total in the Voice frame, so the
    /// sample format is what gets it refused.
    /// </summary>
    private static byte[] FloatWav()
    {
        var w = new byte[56];
        WavFile.WriteHeader(w, 1, 16000, 12);
        BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(20), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(34), 32);
        return w;
    }

    /// <summary>
    /// A second player, Watcher, is there to show that a bad message reaches nobody but its sender.
    /// The case name serves only to label a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_bad_message_gets_a_notice_naming_what_was_wrong_and_the_connection_goes_on(string @case, bool loggedIn, byte[] frame, string words, short command)
    {
        await using var server = await Start();
        using var watcher = new GamePeer(server.Port);
        LogIn(watcher, "Watcher");
        using var c = new GamePeer(server.Port);
        if (loggedIn)
        {
            LogIn(c, "Tess");
            // Each of the two is told of the other. These Joins are read here so that the notice
            // is the next message for the sender and the Pong the next for Watcher.
            c.Expect(GameCommand.Join);
            watcher.Expect(GameCommand.Join);
        }
        c.SendRaw(frame);
        var notice = new MessageReader(c.Expect(GameCommand.Notice));
        string text = notice.ReadString();
        Assert.True(text.Contains(words, StringComparison.Ordinal), $"{@case}: the notice says \"{text}\"");
        // After its text a notice carries the number of the command it is about, so a client can
        // tell which request failed.
        Assert.Equal(command, notice.ReadShort());
        // Nothing else came of it, for the sender or anyone else, and both connections still serve.
        foreach (var p in new[] { c, watcher })
        {
            // Anything the bad frame had set off would stand in the stream ahead of this Pong.
            p.Send(GameCommand.Ping, w => w.Uint(7));
            Assert.Equal(7u, new MessageReader(p.Expect(GameCommand.Pong)).ReadUint());
        }
        // A client that has not logged in is connected but does not count as a player.
        Assert.Equal(loggedIn ? 2 : 1, server.Players.Count);
    }

    /// <summary>One client sending a burst: what it was answered, counted by command, and the notices it got.</summary>
    private static (Dictionary<short, int> Answers, List<string> Notices) Burst(GamePeer c, IEnumerable<byte[]> frames)
    {
        // Sends all frames before reading any answer, so they reach the server as fast as it will
        // take them. The closing Ping carries uint.MaxValue, a number the frames themselves must
        // not use in a Ping, or the reading would stop too early.
        foreach (var f in frames) c.SendRaw(f);
        c.Send(GameCommand.Ping, w => w.Uint(uint.MaxValue));
        var answers = new Dictionary<short, int>();
        var notices = new List<string>();
        while (true)
        {
            var m = c.Next();
            // Only the closing Pong ends the loop, and it is not counted. Pongs for the caller's
            // own pings fall through and are, which is how 450 pings give a count of 450.
            if (m.Command == GameCommand.Pong && new MessageReader(m.Body).ReadUint() == uint.MaxValue) return (answers, notices);
            if (m.Command == GameCommand.Notice) notices.Add(new MessageReader(m.Body).ReadString());
            // Notices are counted here as well as listed. A command that was never answered has no
            // entry, so looking it up by index throws.
            answers[m.Command] = answers.GetValueOrDefault(m.Command) + 1;
        }
    }

    /// <summary>
    /// The allowance is 8 lines at once, refilled at 2 a second. The 40 lines arrive nearly
    /// together, so 8 are said, or 9 if half a second passes meanwhile.
    /// </summary>
    [Fact]
    public async Task A_chat_burst_past_the_rate_is_refused_with_one_notice_a_second_and_the_rest_is_said()
    {
        await using var server = await Start();
        using var c = new GamePeer(server.Port);
        LogIn(c, "Chatty");
        var (answers, notices) = Burst(c, Enumerable.Range(0, 40).Select(i => ClientFrame.Build(GameCommand.Chat, w => w.String("line " + i))));
        // The burst allowance goes out; what came faster than the refill is refused, told once, with its count.
        Assert.InRange(answers[GameCommand.Said], 8, 9);
        // The notice goes out at the first refused line, which is why it counts 1 although some 30
        // more are refused after it. Those fall within the same second and get no notice of their
        // own.
        var refusal = Assert.Single(notices);
        Assert.Contains("at most 2 lines a second (8 at once); 1 line(s) not sent", refusal);
        // At 2 lines a second, 1.1 seconds refill the allowance by two lines, enough for the one
        // sent next.
        Thread.Sleep(1100);
        var (later, laterNotices) = Burst(c, [ClientFrame.Build(GameCommand.Chat, w => w.String("after a pause"))]);
        Assert.Equal(1, later[GameCommand.Said]);
        Assert.Empty(laterNotices);
    }

    [Fact]
    public async Task A_message_flood_is_read_at_the_clients_rate_and_loses_nothing()
    {
        // Both limits are set by the test so that the waiting time can be worked out: 450 pings
        // less the 50 allowed at once leave 400, which take one second at 400 a second. The check
        // below asks for 0.8 seconds to leave some slack.
        await using var server = await Start(o => { o.MessagesPerSecond = 400; o.MessageBurst = 50; });
        using var c = new GamePeer(server.Port);
        var sw = Stopwatch.StartNew();
        var (answers, notices) = Burst(c, Enumerable.Range(0, 450).Select(i => ClientFrame.Build(GameCommand.Ping, w => w.Uint((uint)i))));
        // 400 pings past the burst at 400 a second: about a second, every one answered, and the client was told why.
        Assert.True(sw.Elapsed > TimeSpan.FromSeconds(0.8), $"450 pings answered in {sw.Elapsed.TotalSeconds:F2} s");
        // Unlike chat past its rate, which is refused, messages past this rate only wait to be
        // read, so the number of answers must be exact.
        Assert.Equal(450, answers[GameCommand.Pong]);
        Assert.Contains(notices, n => n.Contains("more than 400 messages a second", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Voice_past_the_senders_rate_is_refused_and_its_pieces_are_read_to_the_end_quietly()
    {
        await using var server = await Start();
        using var a = new GamePeer(server.Port);
        LogIn(a, "Loud");
        using var b = new GamePeer(server.Port);
        LogIn(b, "Ear");
        a.Expect(GameCommand.Join);
        // 29 seconds at 16,000 samples of 2 bytes, with the 44-byte header, make 928,044 bytes,
        // still below the 983,040 a clip may have. It is sent in 16 pieces.
        var clip = VoiceAndItemsTests.Clip(seconds: 29);
        var (answers, notices) = Burst(a, VoiceAndItemsTests.Pieces(clip).Concat(VoiceAndItemsTests.Pieces(clip)));
        // The first clip of the recorder's largest size goes out; the second, right behind it, is over the budget.
        Assert.Equal(1, answers[GameCommand.Voiced]);
        // The second clip also comes in 16 pieces, but only one notice is allowed for it: the
        // pieces after the refusal are read and thrown away without a word.
        var refusal = Assert.Single(notices);
        Assert.Contains("voice: too much voice", refusal);
        Assert.Contains("nothing was sent", refusal);
        b.Expect(GameCommand.Join);
        // The first clip is expected to be in b's queue before a gets its closing Pong, so the
        // Pong for this later Ping comes behind the last piece and ends the count.
        b.Send(GameCommand.Ping, w => w.Uint(1));
        int pieces = 0;
        for (var m = b.Next(); m.Command != GameCommand.Pong; m = b.Next())
        {
            Assert.Equal(GameCommand.Spoke, m.Command);
            pieces++;
        }
        // Division rounded up: a last piece that is only partly filled counts as one.
        Assert.Equal((clip.Length + GameFrames.VoicePieceBytes - 1) / GameFrames.VoicePieceBytes, pieces);
    }

    [Fact]
    public async Task A_client_flooding_chat_does_not_get_a_client_reading_at_a_frames_pace_dropped()
    {
        await using var server = await Start();
        var dropped = new List<string>();
        // Notes why a client was dropped, so a failure can show the reason. The lock is there
        // because the server may raise the event from several threads at once.
        server.Activity += l => { if (l.StartsWith("dropped", StringComparison.Ordinal)) lock (dropped) dropped.Add(l); };
        // The reader holds little and takes one 8 KiB read every 33 ms (a client at 30 frames a second).
        using var reader = new GamePeer(server.Port, receiveBuffer: 16 * 1024);
        int readerId = LogIn(reader, "Reader");
        using var flooder = new GamePeer(server.Port);
        int flooderId = LogIn(flooder, "Flood");
        // Counted by the drain task and read by the test's own thread, hence the Interlocked and
        // Volatile calls.
        var notices = 0;
        // The flooder gets its own lines and notices back and has to read them, or it would itself
        // become a client that stops reading and be dropped for that. The task ends with the
        // exception that closing the connection raises in Next.
        var drain = Task.Run(() =>
        {
            try
            {
                while (true)
                {
                    var m = flooder.Next();
                    if (m.Command == GameCommand.Notice) Interlocked.Increment(ref notices);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException) { }
        });

        // About 5,000 lines a second of 200 characters: without a limit per sender this outruns the reader within
        // five seconds, and its queue passes the limit.
        using var stop = new CancellationTokenSource();
        // Fifty frames joined into one array, so that one write sends them all. A frame is 4 bytes
        // of header, 2 of command, 2 of text length and 200 of text: 208 bytes, or 10,400 for the
        // batch.
        var batch = Enumerable.Range(0, 50).SelectMany(_ => ClientFrame.Build(GameCommand.Chat, w => w.String(new string('x', 200)))).ToArray();
        var flood = Task.Run(async () =>
        {
            var sw = Stopwatch.StartNew();
            long sent = 0;
            while (!stop.IsCancellationRequested)
            {
                // Its writes wait while the server reads it at its rate; stopping cuts the wait short.
                try { await flooder.SendAsync(batch, stop.Token); } catch (Exception e) when (e is IOException or OperationCanceledException) { break; }
                sent += 50;
                // After 50 lines the clock should show 10 ms, after 5,000 one second. The loop
                // sleeps only while it is ahead of that; when the server holds the writes back,
                // the difference is negative and the next batch goes at once.
                var ahead = TimeSpan.FromSeconds(sent / 5000.0) - sw.Elapsed;
                if (ahead > TimeSpan.Zero) await Task.Delay(ahead);
            }
        });

        // From here on the reader's stream belongs to PacedReader, which may hold part of a frame.
        // Reading through the GamePeer as well would lose the place between frames; sending
        // through it is still fine.
        var paced = new PacedReader(reader.Stream);
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(6) && !paced.Closed) paced.Step();
        // The flood is stopped and awaited before the checks, so that no batch is still being
        // written while they run.
        stop.Cancel();
        await flood;
        Assert.False(paced.Closed, "the reader was dropped: " + string.Join("; ", dropped));
        // The flooder was heard at its rate (a first burst, then two lines a second) and told so.
        Assert.InRange(paced.Said(flooderId), 8, 8 + 2 * 7);
        // At one notice a second, six seconds of flooding give about six; three are enough on a
        // slow machine.
        Assert.True(Volatile.Read(ref notices) >= 3, $"{notices} notices");

        // The answer comes behind whatever is still queued for the reader, so getting it shows
        // that the backlog was delivered and the connection survived.
        reader.Send(GameCommand.Ping, w => w.Uint(42));
        Assert.True(paced.ReadUntilPong(42, TimeSpan.FromSeconds(10)), "no answer after the flood");
        Assert.Contains(server.Players, p => p.Id == readerId);
        Assert.Empty(dropped);
        flooder.Dispose();
        await drain;
    }

    /// <summary>Reads a server stream as the client does: at most 8 KiB a frame, a frame every 33 ms, and splits it into messages.</summary>
    private sealed class PacedReader(Stream s)
    {
        private readonly byte[] _read = new byte[8192];
        /// <summary>
        /// Bytes received that do not yet make a whole frame; they are kept for the next Step.
        /// </summary>
        private readonly MemoryStream _pending = new();
        private readonly Dictionary<int, int> _said = new();
        private uint? _lastPong;
        public bool Closed { get; private set; }

        public int Said(int id) => _said.GetValueOrDefault(id);

        /// <summary>
        /// One frame of the imagined client: a single read, the splitting, then the pause. The read
        /// waits if nothing has arrived. A failed read and a read of 0 bytes both set Closed, and
        /// callers must stop calling then.
        /// </summary>
        public void Step()
        {
            int n;
            try { n = s.Read(_read, 0, _read.Length); }
            catch (IOException) { Closed = true; return; }
            if (n == 0) { Closed = true; return; }
            _pending.Write(_read, 0, n);
            Split();
            Thread.Sleep(33);
        }

        /// <summary>
        /// The limit is looked at between steps, so a read that is waiting for data can hold the
        /// method beyond it. False means that the connection closed or time ran out before the
        /// number came.
        /// </summary>
        public bool ReadUntilPong(uint n, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (_lastPong != n && !Closed && sw.Elapsed < limit) Step();
            return _lastPong == n;
        }

        private void Split()
        {
            // GetBuffer returns the stream's whole inner array, which is usually longer than what
            // was written, so it is cut to the length in use.
            var buf = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
            int at = 0;
            while (buf.Length - at >= 4)
            {
                // Server frames differ from client frames: a 4-byte length that counts itself, no
                // marker, then the message with its 2-byte command first.
                int len = (int)BinaryPrimitives.ReadUInt32BigEndian(buf[at..]);
                // The rest of this frame has not arrived yet. With 250 bytes held and frames of
                // 120 and 200, the first is taken and 130 bytes wait for the next read.
                if (buf.Length - at < len) break;
                var m = buf.Slice(at + 4, len - 4);
                short cmd = BinaryPrimitives.ReadInt16BigEndian(m);
                if (cmd == GameCommand.Said) { int id = BinaryPrimitives.ReadInt32BigEndian(m[2..]); _said[id] = Said(id) + 1; }
                if (cmd == GameCommand.Pong) _lastPong = BinaryPrimitives.ReadUInt32BigEndian(m[2..]);
                at += len;
            }
            // The copy is needed because buf looks into the memory of the very stream that is
            // emptied and rewritten in the next two lines.
            var rest = buf[at..].ToArray();
            _pending.SetLength(0);
            _pending.Write(rest);
        }
    }

    [Fact]
    public async Task Past_4096_players_a_newcomer_gets_the_whole_world_and_stays()
    {
        // 4,000 bots and 100 players, then one more: the world a newcomer is sent is far past the 4,096 frames a
        // client's queue may hold.
        await using var server = await Start(o => { o.Bots = 4000; o.WorldWidth = 200; o.WorldHeight = 200; });
        var crowd = new List<GamePeer>();
        try
        {
            for (int i = 0; i < 100; i++)
            {
                var p = new GamePeer(server.Port);
                // Added to the list before the login, so that the finally block closes this peer
                // even if its login fails.
                crowd.Add(p);
                LogIn(p, "P" + i);
                p.Send(GameCommand.Ping, w => w.Uint(1));
                int joins = 0;
                // Reads the peer's whole view of the world before the next one logs in. Peer i is
                // told of the 4,000 bots and the i peers before it; whatever comes ahead of the
                // Pong is counted as a Join.
                for (var m = p.Next(); m.Command != GameCommand.Pong; m = p.Next()) joins++;
                Assert.Equal(4000 + i, joins);
            }
            using var newcomer = new GamePeer(server.Port);
            int me = LogIn(newcomer, "Newcomer");
            newcomer.Send(GameCommand.Ping, w => w.Uint(2));
            var ids = new HashSet<int>();
            for (var m = newcomer.Next(); m.Command != GameCommand.Pong; m = newcomer.Next())
            {
                Assert.Equal(GameCommand.Join, m.Command);
                // Add returns false for an id already in the set, so a player announced twice
                // fails here.
                Assert.True(ids.Add(new MessageReader(m.Body).ReadInt()));
            }
            // The 4,000 bots and the crowd of 100. The newcomer learns its own id from Welcome and
            // is not in the list, but it does count in the 4,101 players below.
            Assert.Equal(4100, ids.Count);
            Assert.DoesNotContain(me, ids);
            Assert.Equal(4101, server.Players.Count);
            // Everyone else heard of the newcomer.
            foreach (var p in crowd)
                while (new MessageReader(p.Skip(GameCommand.Join, 200)).ReadInt() != me) { }
        }
        finally
        {
            foreach (var p in crowd) p.Dispose();
        }
    }
}
