using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>Why the update's downloads wait for the player.</summary>
public enum DownloadHold { None, Network, DiskFull }

/// <summary>
/// How hard the update asks the content servers while they fail. Every download chain of the update (the version
/// list, each pack version file, each update file) keeps its retry order: the same server once more, then the other
/// one. This decides when the next attempt may go:
/// <list type="bullet">
/// <item>a server that failed is asked again only after a pause that doubles with each failure in a row, from
/// <see cref="FirstPause"/> up to <see cref="LongestPause"/>, and ends with its first success. Failures of
/// downloads that were already under way when the pause began do not lengthen it, so parallel downloads hitting
/// the same dead server count once; after the pause the server is asked at most once per <see cref="FirstPause"/>
/// until it answers;</item>
/// <item>once a server has failed <see cref="FilesBeforeAvoiding"/> downloads in a row, a download that has not been
/// tried yet starts on the other server (and then alternates as always);</item>
/// <item>when every server has failed <see cref="RoundsBeforeAsking"/> rounds in a row (a round being two attempts on
/// each server, each lengthening its pause), every download waits until the player chooses to retry or to quit; a
/// disk that cannot take the files holds them the same way.</item>
/// </list>
/// Times are wall-clock seconds: the pause spares the server whatever pace the frames run at. Main thread only.
/// </summary>
public sealed class DownloadPacer
{
    public float FirstPause = 0.5f;
    public float LongestPause = 30f;
    public int RoundsBeforeAsking = 2;
    public int FilesBeforeAvoiding = 3;
    /// <summary>Seconds on a monotonic clock.</summary>
    public Func<double> Clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private sealed class ServerState
    {
        public int Level;
        public double NotBefore;
        public double LastFailure = double.NegativeInfinity;
        public double LastStart = double.NegativeInfinity;
        public int FailedInARow;
    }

    private readonly Dictionary<string, ServerState> _servers = new(StringComparer.Ordinal);
    private readonly Action<DownloadHold>? _onHold;
    private double _releasedAt = double.NegativeInfinity;

    /// <param name="onHold">Called once when downloads start waiting for the player (to ask the question).</param>
    public DownloadPacer(Action<DownloadHold>? onHold) => _onHold = onHold;

    /// <summary>
    /// Pacing for downloads no player is asked about (the game's background downloads, a pack used on its own):
    /// the same pauses, but failing servers never hold the downloads; they are asked at the longest pause instead.
    /// </summary>
    public static DownloadPacer WithoutPlayer() => new(null) { RoundsBeforeAsking = NeverAsk };

    private const int NeverAsk = int.MaxValue / 4;

    /// <summary>Whether a player decides when every server fails or the disk is full (else nothing holds).</summary>
    public bool AsksPlayer => _onHold != null;

    public DownloadHold Hold { get; private set; }

    public bool Holding => Hold != DownloadHold.None;

    public double Now => Clock();

    /// <summary>The content server an address is on (the configured main or backup address, or the current one).</summary>
    public static string ServerOf(string url) => Util.BackupSwitch(url).From;

    /// <summary>
    /// Seconds until the server of <paramref name="url"/> may be asked again (0: now). A failing server is asked
    /// at most once per <see cref="FirstPause"/> even when its pause is over, so downloads queued behind the pause
    /// do not all go at once: the first of them tells whether the server is back.
    /// </summary>
    public double WaitFor(string url)
    {
        if (!_servers.TryGetValue(ServerOf(url), out var s)) return 0;
        double now = Now;
        return Math.Max(0, Math.Max(s.NotBefore, s.LastStart + FirstPause) - now);
    }

    /// <summary>An attempt on <paramref name="url"/> starts now; answers the time to hand back to <see cref="Failed"/>.</summary>
    public double Started(string url)
    {
        double now = Now;
        if (_servers.TryGetValue(ServerOf(url), out var s)) s.LastStart = now;
        return now;
    }

    /// <summary>Whether an attempt on <paramref name="url"/> may start now.</summary>
    public bool MayAsk(string url) => !Holding && WaitFor(url) <= 0;

    /// <summary>The address a download that has not been tried yet should start with.</summary>
    public string StartUrl(string url)
    {
        var (from, to) = Util.BackupSwitch(url);
        if (to.Length == 0 || !Avoided(from) || Avoided(to)) return url;
        return url.Replace(from, to, StringComparison.Ordinal);
    }

    private bool Avoided(string server) => _servers.TryGetValue(server, out var s) && s.FailedInARow >= FilesBeforeAvoiding;

    /// <summary>An attempt on <paramref name="url"/>, started at <paramref name="startedAt"/>, failed.</summary>
    public void Failed(string url, double startedAt)
    {
        string server = ServerOf(url);
        double now = Now;
        if (!_servers.TryGetValue(server, out var s)) _servers[server] = s = new ServerState { LastStart = startedAt };
        s.FailedInARow++;
        if (startedAt >= s.LastFailure)
        {
            s.Level++;
            double pause = Math.Min(LongestPause, FirstPause * Math.Pow(2, Math.Min(s.Level - 1, 30)));
            s.NotBefore = now + pause;
            Util.Log(string.Format(CultureInfo.InvariantCulture, "content server {0} failed {1} times in a row, next try in {2:0.0} s",
                server, s.FailedInARow, pause));
        }
        s.LastFailure = now;
        if (!Holding && EveryServerFailing())
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "every content server failed {0} rounds in a row (last: {1}); asking the player",
                RoundsBeforeAsking, url));
            HoldFor(DownloadHold.Network);
        }
    }

    private bool EveryServerFailing()
    {
        var cfg = GameConfig.Instance;
        string main = cfg?.GetValue("ResUrl") ?? "", backup = cfg?.GetValue("BackUpUrl") ?? "";
        int needed = 2 * RoundsBeforeAsking;
        bool Failing(string server) => _servers.TryGetValue(server, out var st) && st.Level >= needed;
        if (main.Length == 0 && backup.Length == 0) return _servers.Count > 0 && _servers.Values.All(st => st.Level >= needed);
        return (main.Length == 0 || Failing(main)) && (backup.Length == 0 || backup == main || Failing(backup));
    }

    /// <summary>An attempt on <paramref name="url"/> got its answer: the server is sound again.</summary>
    public void Succeeded(string url)
    {
        string server = ServerOf(url);
        if (_servers.Remove(server)) Util.Log("content server " + server + " answers again");
    }

    /// <summary>
    /// Stops every download until the player answers; the first reason is the one asked about. An attempt that
    /// started before the player's last answer tells of the state before it and holds nothing.
    /// </summary>
    public void HoldFor(DownloadHold why, double startedAt = double.PositiveInfinity)
    {
        if (why == DownloadHold.None || Holding || startedAt < _releasedAt || _onHold == null) return;
        Hold = why;
        _onHold(why);
    }

    /// <summary>The player chose to try again: a fresh series, with no pause and no count left over.</summary>
    public void Release()
    {
        Hold = DownloadHold.None;
        _servers.Clear();
        _releasedAt = Now;
    }
}
