/*
 * Plays clips that ffmpeg generates on the spot, and files that cannot be played, through the
 * engine's video player and checks its events, texture, clock and sound. Each test has its own
 * temporary directory and a headless host that it steps by hand. A recording gui backend keeps
 * what was drawn, and a virtual audio device writes the mix to a wav file. Tests attach handlers
 * first, then call Prepare or Play and step until a condition holds or a time limit passes. The
 * world is global state, so the constructor resets it before setting anything on it.
 */
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Engine.Tests.Graphics;

namespace Tessel.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-video").FullName;
    private readonly HeadlessHost _host;
    private readonly RecordingGui _gui = new();

    public VideoPlayerTests()
    {
        World.Reset();
        // The expected full-screen rectangle in the first test is worked out from this size.
        World.Current.ScreenWidth = 1280; World.Current.ScreenHeight = 720;
        _host = new HeadlessHost { GuiBackend = _gui };
        World.Current.Audio.UseDevice(new VirtualAudioDevice(MixPath));
    }

    private string MixPath => Path.Combine(_dir, "mix.wav");

    /// <summary>
    /// The host quits before the directory goes, because the audio device's wav file lives in it.
    /// The first test has already called Quit by then, so Quit has to tolerate a second call.
    /// </summary>
    public void Dispose() { _host.Quit(); Directory.Delete(_dir, true); }

    /// <summary>A one-second 64x48 test picture at 10 frames per second, with a tone.</summary>
    private string MakeVideo(string name = "intro.mp4")
    {
        var path = Path.Combine(_dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // Ten pictures a second for one second gives frames 0 to 9, which the frame checks count
        // on.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=1",
                     "-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-pix_fmt", "yuv420p", "-shortest", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained before waiting; the other way round, ffmpeg could block on a
        // full pipe and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    private VideoPlayer NewPlayer(string url)
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.url = url;
        return player;
    }

    [Fact]
    public void A_generated_video_prepares_plays_every_frame_full_screen_and_ends()
    {
        var player = NewPlayer(MakeVideo());
        var events = new List<string>();
        player.prepareCompleted += p => events.Add($"prepared {p.width}x{p.height} @{p.frameRate}");
        player.loopPointReached += p => events.Add($"end at frame {p.frame}");
        player.errorReceived += (_, m) => events.Add("error " + m);
        player.Prepare();
        Assert.True(_host.StepUntilReal(() => player.isPrepared, TimeSpan.FromSeconds(20)), string.Join("; ", events));
        // Comparing the whole list also proves that no error came and that the event was raised
        // once.
        Assert.Equal(new[] { "prepared 64x48 @10" }, events);
        Assert.True(player.hasAudio);

        player.Play();
        var shown = new HashSet<long>();
        bool drewFullScreen = false;
        Assert.True(_host.StepUntilReal(() =>
        {
            shown.Add(player.frame);
            // The scale is the smaller of 1280/64 = 20 and 720/48 = 15, hence 960 by 720 with
            // (1280 - 960) / 2 = 160 left at each side.
            var item = _gui.Items.FirstOrDefault(i => i.Texture == player.texture);
            // 64x48 letterboxed on 1280x720: 960 wide, centred.
            if (item != null && item.Rect == new Rect(160, 0, 960, 720)) drewFullScreen = true;
            return events.Count > 1;
        }, TimeSpan.FromSeconds(30)), "the end was never reached");

        Assert.Equal("end at frame 9", events[1]);
        Assert.True(drewFullScreen);
        Assert.False(player.isPlaying);
        // The second set must contain the first, so each of frames 0 to 9 has to have been seen;
        // negative frame values are dropped beforehand.
        Assert.Superset(Enumerable.Range(0, 10).Select(i => (long)i).ToHashSet(), shown.Where(f => f >= 0).ToHashSet());
        Assert.True(shown.Count(f => f >= 0) >= 8, "frames were skipped: " + string.Join(",", shown));
        // The last frame of the test picture made it into the texture (it is colourful, not black).
        var tex = player.texture!;
        Assert.Contains(Enumerable.Range(0, 64), x => tex.GetPixel(x, 10).r > 0.5f);
        // Frame 9 is due at 9 / 10 = 0.9 seconds.
        Assert.True(player.time >= 0.9, $"clock at {player.time}");

        GameObject.Destroy(player);
        // The destruction is checked after a further step; the player takes its texture with it
        // and raises no further event.
        _host.Step();
        Assert.True(tex.IsDestroyed);
        Assert.Equal(2, events.Count);

        // The file's tone (ffmpeg's sine, amplitude 1/8, spread over two channels at -3 dB) went through the world's mixer like any other sound.
        _host.Quit();
        var mix = File.ReadAllBytes(MixPath);
        Assert.True(WavFile.TryRead(mix, out var info));
        var samples = WavFile.ReadSamples(mix, info);
        // 0.125 lowered by 3 dB is about 0.088, which lies inside this range.
        Assert.True(samples.Max() is > 0.08f and < 0.1f, $"peak {samples.Max()}, {samples.Count(v => Math.Abs(v) > 0.01f)} loud samples of {samples.Length}");
        Assert.True(samples.Count(v => Math.Abs(v) > 0.01f) > 48000, "less than half a second of the film's sound was heard");
    }

    [Fact]
    public void Looping_restarts_and_reports_each_end()
    {
        var player = NewPlayer(MakeVideo());
        player.isLooping = true;
        player.audioOutputMode = VideoAudioOutputMode.None;
        int ends = 0;
        player.loopPointReached += _ => ends++;
        player.Play();
        // A second end can only come if the clip started over after the first.
        Assert.True(_host.StepUntilReal(() => ends >= 2, TimeSpan.FromSeconds(40)));
        Assert.True(player.isPlaying);
        GameObject.Destroy(player.gameObject);
        _host.Step();
    }

    /// <summary>
    /// The cases are functions because the directory does not exist until the test class has been
    /// constructed.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Unplayable => new()
    {
        { "missing file", dir => Path.Combine(dir, "none.mp4") },
        { "not a video", dir => { var p = Path.Combine(dir, "bad.mp4"); File.WriteAllText(p, "this is not a video"); return p; } },
        { "empty name", _ => "" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_file_reports_an_error_and_never_prepares(string what, Func<string, string> url)
    {
        var player = NewPlayer(url(_dir));
        string? error = null;
        bool prepared = false;
        player.errorReceived += (_, m) => error = m;
        player.prepareCompleted += _ => prepared = true;
        // Play is called without Prepare, so the failure has to surface through Play's own
        // preparation.
        player.Play();
        Assert.True(_host.StepUntilReal(() => error != null, TimeSpan.FromSeconds(20)), what);
        // A few more steps give a late prepared event the chance to show up.
        _host.Step(5);
        Assert.False(prepared || player.isPlaying || player.isPrepared, what);
        Assert.Null(player.texture);
    }

    [Fact]
    public void Destroying_while_preparing_or_playing_stops_cleanly()
    {
        var file = MakeVideo();
        var early = NewPlayer(file);
        bool lateEvent = false;
        early.prepareCompleted += _ => lateEvent = true;
        early.Prepare();
        // No step has run since Prepare, so the player is destroyed before it could report.
        GameObject.Destroy(early);

        var playing = NewPlayer(file);
        playing.Play();
        Assert.True(_host.StepUntilReal(() => playing.frame >= 2, TimeSpan.FromSeconds(20)));
        var tex = playing.texture!;
        GameObject.Destroy(playing);
        // These steps also give the abandoned preparation time to raise its event wrongly.
        _host.Step(30);
        Assert.False(lateEvent);
        Assert.True(tex.IsDestroyed);
        Assert.False(playing.isPlaying);
    }
}
