using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessel.EndToEnd.Tests.Tour;

/// <summary>
/// One released desktop client of the tour, as its own process in a window of the tour's X server, placed at its own
/// spot on the screen. Waits are on the lines the client writes, counted from a mark, so a line an earlier step
/// printed does not answer a later one.
/// </summary>
public sealed class TourPlayer : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public const int Width = 1280, Height = 720;

    private readonly Tour _tour;
    private readonly IReadOnlyList<string> _args;
    private ClientProcess.Started? _client;
    private string _earlierRuns = "";

    public string Name { get; }
    public string DataDir { get; }
    /// <summary>Where the window's top-left corner is on the screen.</summary>
    public int Left { get; }
    public int Runs { get; private set; }

    public TourPlayer(Tour tour, string name, string dataDir, int left, IReadOnlyList<string> args)
    {
        _tour = tour;
        Name = name;
        DataDir = dataDir;
        Left = left;
        _args = args;
    }

    public ClientProcess.Started Client => _client ?? throw new InvalidOperationException($"{Name}'s client is not running");

    /// <summary>What this run printed so far (earlier runs are in <see cref="AllOutput"/>).</summary>
    public string Output => _client?.Output ?? "";

    public string AllOutput => _earlierRuns + Output;

    /// <summary>Starts the client and puts its window at its place once it is open.</summary>
    public void Start()
    {
        if (_client != null) throw new InvalidOperationException($"{Name}'s client runs already");
        _client = ClientProcess.Started.Launch("tessel-client.dll",
            ["--release", "--data-dir", DataDir, .. _args],
            new Dictionary<string, string> { ["DISPLAY"] = _tour.Display });
        Runs++;
        // The client centres its window once it is open: placed again until it has stayed put for a second.
        var still = DateTime.UtcNow;
        _tour.Until(() =>
        {
            if (!XWindows.Place(_tour.Display, _client.Process.Id, Left, 0, out bool moved) || moved) still = DateTime.UtcNow;
            return DateTime.UtcNow - still > TimeSpan.FromSeconds(1);
        }, $"{Name}'s window never opened where it was put", 120);
    }

    /// <summary>A mark in this run's output: waits from it see only what came after.</summary>
    public int Mark() => Output.Length;

    /// <summary>Waits for a line holding the text after the mark; the line found.</summary>
    public string WaitFor(string text, int since = 0, int seconds = 90)
    {
        string? found = null;
        _tour.Until(() => (found = LineWith(text, since)) != null, $"{Name}'s client never wrote \"{text}\"", seconds);
        return found!;
    }

    public string? LineWith(string text, int since = 0)
    {
        var output = Output;
        int at = output.IndexOf(text, Math.Min(since, output.Length), StringComparison.Ordinal);
        if (at < 0) return null;
        int start = output.LastIndexOf('\n', at) + 1, end = output.IndexOf('\n', at);
        return output[start..(end < 0 ? output.Length : end)].TrimEnd('\r');
    }

    public bool Exited => _client?.Process.HasExited ?? true;

    /// <summary>Stops the client as a player's Ctrl+C would (SIGTERM) and checks it ended in order.</summary>
    public void Stop()
    {
        var c = Client;
        Assert.Equal(0, kill(c.Process.Id, 15));
        _tour.Until(() => c.Process.HasExited, $"{Name}'s client did not end within 20 s of SIGTERM", 20);
        c.Process.WaitForExit();
        Assert.True(c.Process.ExitCode == 128 + 15, $"{Name}'s client ended with {c.Process.ExitCode}, not 143\n{_tour.Report()}");
        _earlierRuns += $"---- run {Runs} ----\n{c.Output}---- run {Runs + 1} ----\n";
        c.Dispose();
        _client = null;
    }

    // ---- the mouse and keyboard, into this window ----

    /// <summary>The pointer to a spot of the window with nothing to hover, and the keyboard to the window.</summary>
    public void Point(int x = Width / 2, int y = 250)
    {
        _tour.Keys.MoveTo(Left + x, y);
        Assert.True(XWindows.Focus(_tour.Display, Client.Process.Id), $"{Name}'s window is gone\n{_tour.Report()}");
        Thread.Sleep(300);
    }

    /// <summary>Characters as typed; the pause after them lets the window take the last before a key that acts on the text.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            _tour.Keys.Type(c.ToString());
            Thread.Sleep(50);
        }
        Thread.Sleep(400);
    }

    /// <summary>A key held long enough for a slow frame to see it down (the window sees a key's state once a frame).</summary>
    public void Press(nuint keysym)
    {
        _tour.Keys.Down(keysym);
        Thread.Sleep(120);
        _tour.Keys.Up(keysym);
        Thread.Sleep(200);
    }

    /// <summary>
    /// A left click at a point of the window, held long enough for a frame to see the button down (the window sees
    /// the button's state once a frame, and a busy software-drawn frame can take a few hundred milliseconds).
    /// </summary>
    public void Click(Vector2 at)
    {
        _tour.Keys.MoveTo(Left + (int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        Thread.Sleep(300);
        _tour.Keys.PressButton();
        Thread.Sleep(400);
        _tour.Keys.ReleaseButton();
        Thread.Sleep(200);
    }

    /// <summary>
    /// Clicks at the point until the client writes a line holding the text after the mark (a click a busy frame
    /// missed is clicked again; the same spot asks for the same thing); the line.
    /// </summary>
    public string ClickFor(Vector2 at, string text, int mark, int tries = 3)
    {
        for (int i = 0; i < tries && LineWith(text, mark) == null; i++)
        {
            Click(at);
            for (int wait = 0; wait < 50 && LineWith(text, mark) == null; wait++) Thread.Sleep(100);
        }
        return WaitFor(text, mark, 5);
    }

    /// <summary>
    /// Where the centre of a town cell is in this window while the player's character stands still on a cell: the
    /// demo's camera hangs 17 units above and 12 behind the character, looks at a point half a unit above its feet,
    /// and sees 45 degrees from top to bottom. Cells are one unit; the map's row 0 is its far (north) edge.
    /// </summary>
    public static Vector2 ScreenOfCell((int X, int Y) standing, (int X, int Y) cell, int mapRows)
    {
        Vector3 Ground((int X, int Y) c) => new(c.X + 0.5f, 0, mapRows - c.Y - 0.5f);
        var feet = Ground(standing);
        var eye = feet + new Vector3(0, 17, -12);
        var forward = Vector3.Normalize(feet + new Vector3(0, 0.5f, 0) - eye);
        var right = Vector3.UnitX;
        var up = Vector3.Cross(forward, right) is var u && u.Y < 0 ? -u : u;
        var d = Ground(cell) - eye;
        float depth = Vector3.Dot(d, forward), scale = Height / 2f / MathF.Tan(MathF.PI / 8);
        return new(Width / 2f + Vector3.Dot(d, right) / depth * scale, Height / 2f - Vector3.Dot(d, up) / depth * scale);
    }

    public void Dispose()
    {
        _client?.Dispose();
        _client = null;
    }
}
