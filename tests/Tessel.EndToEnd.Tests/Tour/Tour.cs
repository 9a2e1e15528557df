using System.Collections.Concurrent;
using System.Text;
using Tessel.Engine;
using Tessel.Servers.Game;

namespace Tessel.EndToEnd.Tests.Tour;

/// <summary>
/// What a tour runs on: one X server wide enough for two windows side by side, the keyboard and mouse on it, the game
/// server's activity, and the players. A failed wait names the step it was in and shows the server's log and every
/// client's output. With TESSEL_TOUR_FRAMES=DIR the screen is captured to DIR as the tour goes (frames/ at a steady
/// pace, half size; the named stills at full size) for scripts/tour-media.sh.
/// </summary>
public sealed class Tour : IDisposable
{
    private readonly TestDisplay.OwnDisplay _display;
    private readonly ConcurrentQueue<string> _activity = new();
    private readonly List<string> _steps = new();
    private readonly CancellationTokenSource _stopFrames = new();
    private readonly Thread? _frames;

    public GameServer Server { get; }
    public XKeyboard Keys { get; }
    public List<TourPlayer> Players { get; } = new();
    public string Display => _display.Name;
    public string? FramesDir { get; }

    public Tour(GameServer server, IEnumerable<string> characters)
    {
        Server = server;
        server.Activity += _activity.Enqueue;
        _display = TestDisplay.Own(2 * TourPlayer.Width, TourPlayer.Height);
        try
        {
            // The keys exist before the windows open, so the windows know them from their start. The tour types more
            // characters than there are spare key codes: letters and digits go on their own keys, as on a keyboard.
            Keys = new XKeyboard(characters.Distinct(), _display.Name, ownKeys: true);
        }
        catch { _display.Dispose(); throw; }
        FramesDir = Environment.GetEnvironmentVariable("TESSEL_TOUR_FRAMES") is { Length: > 0 } dir ? Path.GetFullPath(dir) : null;
        if (FramesDir != null)
        {
            Directory.CreateDirectory(Path.Combine(FramesDir, "frames"));
            _frames = new Thread(CaptureFrames) { IsBackground = true, Name = "tour frames" };
            _frames.Start();
        }
    }

    public IReadOnlyList<string> Activity => _activity.ToArray();

    /// <summary>The step the tour is in, for a failure's message.</summary>
    public void Step(string what) { lock (_steps) _steps.Add(what); }

    /// <summary>Waits until the condition holds; fails naming what did not happen, with everything the tour knows.</summary>
    public void Until(Func<bool> done, string what, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (done()) return;
            var gone = Players.FirstOrDefault(p => p.Runs > 0 && p.Exited && p.Output.Length > 0);
            if (gone != null) throw new Xunit.Sdk.XunitException($"{what}: {gone.Name}'s client ended\n{Report()}");
            Thread.Sleep(50);
        }
        if (done()) return;
        throw new Xunit.Sdk.XunitException($"{what} within {seconds} s\n{Report()}");
    }

    /// <summary>The steps so far, the server's activity and each client's output (the engine's own start-up lines left out).</summary>
    public string Report()
    {
        var b = new StringBuilder();
        lock (_steps) b.Append("steps: ").AppendJoin(" -> ", _steps).Append('\n');
        b.Append("game server:\n  ").AppendJoin("\n  ", Activity.TakeLast(40)).Append('\n');
        b.Append("moves: ").AppendJoin(" ", Server.MoveLog.TakeLast(30).Select(m => $"{m.Name}@{m.X},{m.Y}{(m.Taken ? "" : "(refused)")}")).Append('\n');
        foreach (var p in Players)
        {
            var lines = p.AllOutput.Split('\n').Where(l => !l.Contains("raylib:", StringComparison.Ordinal)).TakeLast(80);
            b.Append($"---- {p.Name}'s client ----\n").AppendJoin("\n", lines).Append('\n');
        }
        return b.ToString();
    }

    public Texture2D Grab() => XScreen.Grab(Display);

    /// <summary>One player's window out of a screen picture.</summary>
    public static Texture2D Window(Texture2D screen, TourPlayer p)
    {
        var rgba = new byte[TourPlayer.Width * TourPlayer.Height * 4];
        for (int y = 0; y < TourPlayer.Height; y++)
            Array.Copy(screen.Pixels, (y * screen.width + p.Left) * 4, rgba, y * TourPlayer.Width * 4, TourPlayer.Width * 4);
        return new Texture2D(TourPlayer.Width, TourPlayer.Height, rgba);
    }

    /// <summary>Keeps the screen as it is now under a name, when the tour's pictures are wanted.</summary>
    public void Still(string name)
    {
        if (FramesDir == null) return;
        File.WriteAllBytes(Path.Combine(FramesDir, name + ".png"), Grab().EncodePNG(alpha: false));
    }

    /// <summary>
    /// When the tour's pictures are wanted, keeps under the name the screen as it was just before the condition came
    /// true, watched from now on beside the tour (for a moment that passes too fast for the steady frames, like the
    /// update); the task ends with the condition or after the given time.
    /// </summary>
    public Task StillBefore(string name, Func<bool> done, int seconds) => FramesDir == null ? Task.CompletedTask : Task.Run(() =>
    {
        Texture2D? last = null;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < end)
        {
            try { last = Grab(); } catch (InvalidOperationException) { }
        }
        if (last != null) File.WriteAllBytes(Path.Combine(FramesDir, name + ".png"), last.EncodePNG(alpha: false));
    });

    /// <summary>
    /// When the tour's pictures are wanted, watches a part of a player's window for the given time from now, beside
    /// the tour, and keeps for each name the moment with the most pixels of its colour (a skill's effects last a few
    /// frames, and when they come on the screen varies from run to run).
    /// </summary>
    public Task BestStills(TourPlayer p, Rect part, double seconds, params (string Name, Func<byte, byte, byte, bool> Wanted)[] kinds) =>
        FramesDir == null ? Task.CompletedTask : Task.Run(() =>
    {
        var best = new (int Score, Texture2D? Picture)[kinds.Length];
        for (int k = 0; k < kinds.Length; k++) best[k].Score = -1;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var now = Part(Grab(), p, part);
            var scores = new int[kinds.Length];
            for (int i = 0; i < now.Pixels.Length; i += 4)
                for (int k = 0; k < kinds.Length; k++)
                    if (kinds[k].Wanted(now.Pixels[i], now.Pixels[i + 1], now.Pixels[i + 2])) scores[k]++;
            for (int k = 0; k < kinds.Length; k++) if (scores[k] > best[k].Score) best[k] = (scores[k], now);
        }
        for (int k = 0; k < kinds.Length; k++)
            if (best[k].Picture is { } picture) File.WriteAllBytes(Path.Combine(FramesDir, kinds[k].Name + ".png"), picture.EncodePNG(alpha: false));
    });

    private static Texture2D Part(Texture2D screen, TourPlayer p, Rect part)
    {
        int x0 = p.Left + (int)part.x, y0 = (int)part.y, w = (int)part.width, h = (int)part.height;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(screen.Pixels, ((y0 + y) * screen.width + x0) * 4, rgba, y * w * 4, w * 4);
        return new Texture2D(w, h, rgba);
    }

    private void CaptureFrames()
    {
        // Four frames a second at half size: the video is made from these.
        int n = 0;
        var next = DateTime.UtcNow;
        while (!_stopFrames.IsCancellationRequested)
        {
            try
            {
                var half = Half(Grab());
                // The screen is black until the first window opens: the video starts with it.
                bool drawn = n > 0 || half.Pixels.Where((v, i) => i % 4 != 3).Any(v => v != 0);
                if (drawn) File.WriteAllBytes(Path.Combine(FramesDir!, "frames", $"{n++:D5}.png"), half.EncodePNG(alpha: false));
            }
            catch (InvalidOperationException) { }
            next += TimeSpan.FromMilliseconds(250);
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) _stopFrames.Token.WaitHandle.WaitOne(wait);
            else next = DateTime.UtcNow;
        }
    }

    private static Texture2D Half(Texture2D t)
    {
        int w = t.width / 2, h = t.height / 2;
        var rgba = new byte[w * h * 4];
        var src = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 4; k++)
                {
                    int a = ((2 * y) * t.width + 2 * x) * 4 + k, b = a + t.width * 4;
                    rgba[(y * w + x) * 4 + k] = (byte)((src[a] + src[a + 4] + src[b] + src[b + 4] + 2) / 4);
                }
        return new Texture2D(w, h, rgba);
    }

    public void Dispose()
    {
        _stopFrames.Cancel();
        _frames?.Join(5000);
        foreach (var p in Players) p.Dispose();
        Keys.Dispose();
        _display.Dispose();
    }
}
