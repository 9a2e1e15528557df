/*
 * Checks screenshots against a real window's own capture, the screenshot manager's behaviour
 * without a screen, and a movie played from start to removal. Each test creates the host it needs,
 * because only the first one draws to a window. The nested client supplies the data folder, a
 * recording media scanner and the captured log lines. The managers work across frames, so the
 * tests step the host between a request and its result.
 */
using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Client.Tests.Media;

public sealed class ScreenshotAndMovieTests : IDisposable
{
    private readonly ScriptlessClient _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>The registry, a data folder and the composition, without a host: each test brings the host it needs.</summary>
    private sealed class ScriptlessClient : IDisposable
    {
        private readonly TestDataFolder _data;
        public string Root => _data.Root;
        public readonly List<string> Lines = new();
        public readonly LoggedMediaScanner Scanner = new();
        private readonly Tessel.Engine.Log.Handler _onLine;

        public ScriptlessClient()
        {
            _data = new TestDataFolder("tessel-shots", new ClientComposition { MediaScanner = Scanner });
            new GameObject(Facade.HostObjectName);
            // The lock pairs with the one in Logged, which enumerates the list and would throw if
            // a line were added meanwhile.
            _onLine = (text, _, _) => { lock (Lines) Lines.Add(text); };
            Tessel.Engine.Log.MessageReceived += _onLine;
        }

        public T Add<T>(string name) where T : Component, new()
        {
            AppFacade.Instance.AddManager<T>(name);
            return AppFacade.Instance.GetManager<T>(name)!;
        }

        public bool Logged(string prefix) { lock (Lines) return Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)); }

        public void Dispose()
        {
            Tessel.Engine.Log.MessageReceived -= _onLine;
            // Application.Settings is static and one test switches its platform to Android, so a
            // fresh object keeps that from reaching later tests.
            Application.Settings = new PlatformSettings();
            _data.Dispose();
        }
    }

    /// <summary>Red left half, blue right half, a green square near the top left corner.</summary>
    private sealed class Picture : Component
    {
        protected override void OnGUI()
        {
            Gui.Box(new Rect(0, 0, 160, 120), new Color(1, 0, 0));
            Gui.Box(new Rect(160, 0, 160, 120), new Color(0, 0, 1));
            // Drawn last, so it covers the red box beneath it.
            Gui.Box(new Rect(20, 20, 30, 30), new Color(0, 1, 0));
        }
    }

    [Fact]
    public void A_screenshot_is_the_frame_as_drawn_written_exactly_where_asked()
    {
        TestDisplay.Ensure();
        World.Current.ClockOverride = null;
        World.Current.ScreenWidth = 320;
        World.Current.ScreenHeight = 120;
        using var window = new WindowHost("screenshot test", 320, 120, hidden: true);
        var shots = _c.Add<ScreenShotManager>(ManagerName.ScreenShotManager);
        new GameObject("picture").AddComponent<Picture>();
        window.Run(2);

        string path = _c.Root + "shots/a.png", reference = _c.Root + "reference.png";
        bool done = false;
        shots.Screenshot(path, () => done = true);
        // The window captures the same frame that the screenshot reads, so the two pictures can be
        // compared pixel by pixel.
        window.CaptureAt(1, reference);
        window.Run(1);
        Assert.False(done); // written a frame after the read
        window.Run(2);
        Assert.True(done);

        var got = PictureDecoder.TryDecodeRgba(File.ReadAllBytes(path), out int w, out int h)!;
        var want = PictureDecoder.TryDecodeRgba(File.ReadAllBytes(reference), out int rw, out int rh)!;
        Assert.Equal((rw, rh), (w, h));
        // Only red, green and blue are compared; the fourth byte of each pixel, alpha, is left
        // out.
        for (int i = 0; i < w * h; i++)
            for (int c = 0; c < 3; c++)
                Assert.True(got[i * 4 + c] == want[i * 4 + c], $"pixel {i % w},{i / w} channel {c}: {got[i * 4 + c]} against {want[i * 4 + c]}");
        // Fixed colours catch a mistake shared by both pictures. If both were upside down, the
        // green square would miss row 35, since 119 - 35 = 84 lies outside its rows 20 to 49.
        Pixel(got, w, 100, 100, (255, 0, 0));
        Pixel(got, w, 250, 60, (0, 0, 255));
        Pixel(got, w, 35, 35, (0, 255, 0));
        Assert.Empty(Directory.GetFiles(_c.Root + "shots", "*.tmp"));

        // Outside the data folder: refused, nothing written, no callback.
        done = false;
        string outside = Path.Combine(Path.GetTempPath(), "tessel-shot-" + Guid.NewGuid().ToString("N") + ".png");
        shots.Screenshot(outside, () => done = true);
        window.Run(3);
        // False only if neither happened: the callback did not run and no file appeared.
        Assert.False(done || File.Exists(outside));
        Assert.True(_c.Logged("Screenshot: refused"));
    }

    private static void Pixel(byte[] rgba, int w, int x, int y, (int r, int g, int b) want)
    {
        // Pixels lie row by row, four bytes each: with a width of 320, (35, 35) starts at (35 x
        // 320 + 35) x 4 = 44940.
        int i = (y * w + x) * 4;
        Assert.Equal(want, (rgba[i], rgba[i + 1], rgba[i + 2]));
    }

    [Fact]
    public void Without_a_screen_nothing_is_written_and_the_generated_name_is_the_clock_s_fields_unpadded()
    {
        var host = new HeadlessHost();
        var shots = _c.Add<ScreenShotManager>(ManagerName.ScreenShotManager);
        bool done = false;
        // A null path makes the manager generate a name, which the log line below shows even
        // though no file is written.
        shots.Screenshot(null, () => done = true);
        host.Step(3);
        Assert.False(done);
        Assert.Empty(Directory.GetFiles(_c.Root, "*.png"));
        Assert.True(_c.Logged("Screenshot " + _c.Root + "Screenshot_"));
        // Year 2024, month 3, day 1, hour 5, minute 9 and second 30 are joined without leading
        // zeros.
        Assert.Equal(_c.Root + "Screenshot_2024315930.png", ScreenShotManager.GeneratedPath(new DateTime(2024, 3, 1, 5, 9, 30)));

        // The media scanner is asked on Android only.
        shots.ScanFile(_c.Root + "a.png");
        Assert.Empty(_c.Scanner.Asked);
        Application.Settings.Platform = RuntimePlatform.Android;
        shots.ScanFile(_c.Root + "a.png");
        Assert.Equal(new[] { _c.Root + "a.png" }, _c.Scanner.Asked);
        host.Quit();
    }

    [Fact]
    public void A_movie_plays_full_screen_to_its_end_and_goes_away()
    {
        string file = _c.Root + "intro.mp4";
        // The test needs ffmpeg on the path. It generates one second at 10 frames per second, so
        // the frames are numbered 0 to 9.
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=1", "-pix_fmt", "yuv420p", file })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
        var host = new HeadlessHost();
        var movies = _c.Add<MovieManager>(ManagerName.Movie);
        var ended = new List<string>();
        movies.movieEnded += ended.Add;
        movies.PlayMovie("intro.mp4"); // relative: found in the data folder
        Assert.True(_c.Logged("PlayVideo:intro.mp4"));
        Assert.True(movies.isPlaying);
        var player = Facade.AppGameManager.GetComponentsInChildren<VideoPlayer>().Single();
        // The separators are normalised because the player's url may hold backslashes on Windows.
        Assert.Equal(file, player.url.Replace('\\', '/'));
        long lastFrame = -1;
        // The frame is noted inside the event because the player is gone by the time the test
        // ends; -1 would show that the event did not fire.
        player.loopPointReached += p => lastFrame = p.frame;
        Assert.True(host.StepUntilReal(() => ended.Count > 0, TimeSpan.FromSeconds(30)), "the movie never ended");
        Assert.Equal(9, lastFrame);
        Assert.Equal(new[] { "intro.mp4" }, ended);
        // The player's removal is checked only after one more frame has passed.
        host.Step();
        Assert.False(movies.isPlaying);
        Assert.Empty(Facade.AppGameManager.GetComponentsInChildren<VideoPlayer>());
        host.Quit();
    }
}
