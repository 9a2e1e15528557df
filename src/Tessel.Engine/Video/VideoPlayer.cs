/*
 * Plays video by running ffprobe once for the format and then ffmpeg for the frames, and for the
 * sound if there is any. Prepare probes on a worker and posts the result to the main thread, where
 * OnProbed makes the texture; Play then starts a Decoder and an AudioFeed, each with a reader
 * thread on its process's pipe. Update takes frames from the decoder's queue as the clock makes
 * them due, and OnGUI draws the texture. Frame buffers come from the shared array pool, and
 * whoever takes one from the queue has to give it back. Tool starts, watches and kills the child
 * processes.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tessel.Engine;

public enum VideoRenderMode
{
    /// <summary>Drawn over the whole screen, letterboxed, during the GUI pass of the player.</summary>
    CameraFarPlane,
    /// <summary>
    /// Drawn just like CameraFarPlane: OnGUI tells APIOnly apart from the rest and nothing more.
    /// </summary>
    CameraNearPlane,
    /// <summary>Frames only go to <see cref="VideoPlayer.texture"/>; the caller draws it.</summary>
    APIOnly,
}

/// <summary>
/// Read when decoding starts, so a change during playback has no effect until the next start.
/// </summary>
public enum VideoAudioOutputMode { None, Direct }

/// <summary>
/// Plays a video file into a texture. ffmpeg decodes it in a child process that writes raw RGBA frames to a
/// pipe; a reader thread keeps a few frames ahead and the main thread shows the frame due at the player's
/// clock. The clock never runs ahead of the decoder, so a slow machine shows every frame late rather than
/// skipping to the end. Sound, when the file has any, is a second ffmpeg process feeding a stream into the world's
/// mixer, so it goes wherever the other sounds go: the sound card, or the engine's own device.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The ffmpeg and ffprobe programs (names on PATH or full paths).</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";
    public static string FfprobePath { get; set; } = "ffprobe";

    /// <summary>
    /// Must stay the same once prepared: each start of decoding opens it again and cuts the frames
    /// by the size the probe found.
    /// </summary>
    public string url = "";
    public bool isLooping;
    /// <summary>
    /// Also set by a Play that comes before the format is known, and cleared by Stop.
    /// </summary>
    public bool playOnPrepared;
    public VideoRenderMode renderMode = VideoRenderMode.CameraFarPlane;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;
    /// <summary>Who the picture is for (the scene object of the camera); kept for the caller's bookkeeping.</summary>
    public GameObject? targetCamera;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPreparing { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public double frameRate { get; private set; }
    /// <summary>Seconds, from the container; 0 when unknown.</summary>
    public double length { get; private set; }
    /// <summary>The index of the frame shown; -1 before the first.</summary>
    public long frame { get; private set; } = -1;
    public double time => _clock;
    public bool hasAudio { get; private set; }
    /// <summary>True while the file's sound goes to the mixer.</summary>
    public bool audioActive => _audio != null;
    public Texture2D? texture { get; private set; }

    /// <summary>
    /// Seconds of playback since decoding last started. Update moves it on while playing and holds
    /// it back when the decoder is late.
    /// </summary>
    private double _clock;
    private Decoder? _video;
    private AudioFeed? _audio;
    /// <summary>
    /// Names the latest request. OnProbed drops an answer whose number is no longer current, as
    /// after OnDestroy.
    /// </summary>
    private int _prepareTicket;

    /// <summary>Reads the file's format in the background; <see cref="prepareCompleted"/> follows on the main thread.</summary>
    public void Prepare()
    {
        if (isPrepared || isPreparing) return;
        isPreparing = true;
        int ticket = ++_prepareTicket;
        // Copied here so that the worker does not read a field the main thread may change.
        string file = url;
        Task.Run(() =>
        {
            Probe? probe = null; string? error = null;
            // Nobody awaits the task, so a failure is carried to the main thread as a message.
            try { probe = Probe.Run(file); }
            catch (Exception e) { error = e.Message; }
            MainThread.Post(() => OnProbed(ticket, probe, error));
        });
    }

    private void OnProbed(int ticket, Probe? probe, string? error)
    {
        if (!Alive(this) || ticket != _prepareTicket) return;
        isPreparing = false;
        if (probe == null) { Fail(error ?? "the video could not be read"); return; }
        width = probe.Width; height = probe.Height; frameRate = probe.FrameRate; length = probe.Duration; hasAudio = probe.HasAudio;
        texture?.Destroy();
        texture = new Texture2D(width, height) { name = Path.GetFileNameWithoutExtension(url) };
        // Set before the event, so a handler can call Play at once. The check of isPlaying
        // afterwards keeps playback from being started a second time.
        isPrepared = true;
        Raise(prepareCompleted);
        if (playOnPrepared && !isPlaying) Play();
    }

    /// <summary>Starts or resumes playback; prepares first when needed.</summary>
    public void Play()
    {
        // Leaves a note for OnProbed and returns. Calling it again meanwhile does no harm, since
        // Prepare returns while one is under way.
        if (!isPrepared) { playOnPrepared = true; Prepare(); return; }
        if (isPlaying) return;
        // The decoder survives a Pause, which makes this a resume; after Stop or the end it is
        // null and playback starts over.
        if (_video == null) StartDecoding();
        isPlaying = true;
        // Needed on the first start too, as a new feed begins paused.
        _audio?.Resume();
        Raise(started);
    }

    /// <summary>
    /// The decoder keeps running until its queue is full and then waits, so a resume goes on with
    /// the next frame.
    /// </summary>
    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _audio?.Pause();
    }

    /// <summary>Stops and rewinds; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        isPlaying = false;
        // Without this, a probe still under way would start playback after the stop.
        playOnPrepared = false;
        StopDecoding();
        _clock = 0;
        frame = -1;
    }

    private void StartDecoding()
    {
        _clock = 0;
        frame = -1;
        try { _video = new Decoder(url, width, height); }
        catch (Exception e) { Fail("video decoder failed to start: " + e.Message); return; }
        if (hasAudio && audioOutputMode == VideoAudioOutputMode.Direct)
        {
            // Sound is optional: if it cannot start, a warning is logged and the picture plays
            // without it.
            try { _audio = new AudioFeed(url, gameObject.World.Audio); }
            catch (Exception e) { Log.Warning("video sound unavailable: " + e.Message); _audio = null; }
        }
    }

    private void StopDecoding()
    {
        _video?.Dispose(); _video = null;
        _audio?.Dispose(); _audio = null;
    }

    protected internal override void Update()
    {
        if (!isPlaying || _video == null) return;
        _clock += Time.deltaTime;
        // Frame n is due at n * step. At 25 frames a second and a clock of 0.1, frames 0, 1 and 2
        // (due at 0, 0.04 and 0.08) are taken and the last is shown.
        double step = 1.0 / frameRate;
        byte[]? latest = null;
        // The small allowance keeps rounding from delaying a frame that is due right now. With
        // frame at -1 the first one is due at once.
        while ((frame + 1) * step <= _clock + 1e-9)
        {
            if (_video.TryTake(out var buffer))
            {
                // Replaced by a newer frame in the same update, so it goes back to the pool
                // without being shown.
                if (latest != null) ArrayPool<byte>.Shared.Return(latest);
                latest = buffer;
                frame++;
                continue;
            }
            if (!_video.Finished)
            {
                // The decoder is behind: hold the clock at the frame we wait for.
                _clock = Math.Min(_clock, (frame + 1) * step);
                break;
            }
            // Finished with an error: the last good frame is shown and playback is stopped first,
            // so the error handler sees a player at rest.
            if (_video.Error is { } error) { Show(latest); StopDecoding(); isPlaying = false; Fail(error); return; }
            Show(latest);
            latest = null;
            EndReached();
            return;
        }
        Show(latest);
    }

    /// <summary>
    /// Takes over the buffer and returns it to the pool. Null means that no new frame was due. The
    /// pool may hand out longer arrays than asked for, so the buffer is cut to the texture's size.
    /// </summary>
    private void Show(byte[]? buffer)
    {
        if (buffer == null) return;
        if (texture != null && !texture.IsDestroyed) texture.SetPixels(buffer.AsSpan(0, texture.Pixels.Length));
        ArrayPool<byte>.Shared.Return(buffer);
    }

    private void EndReached()
    {
        StopDecoding();
        // A loop is a fresh decoder from the start of the file. It begins before the event, so a
        // handler that calls Stop ends the new round.
        if (isLooping) { StartDecoding(); Raise(loopPointReached); return; }
        isPlaying = false;
        Raise(loopPointReached);
    }

    protected internal override void OnGUI()
    {
        // Once the end is reached (or before the first frame) the player shows nothing.
        if (renderMode == VideoRenderMode.APIOnly || texture == null || frame < 0 || _video == null) return;
        // Letterboxed over the whole screen, whatever transform the pass is in.
        var saved = Gui.matrix;
        Gui.matrix = System.Numerics.Matrix3x2.Identity;
        float sw = Gui.ScreenWidth, sh = Gui.ScreenHeight;
        // The smaller ratio makes the whole picture fit. A 1920 by 1080 video on a 1000 by 1000
        // screen is scaled to 1000 by 562.5, with bars of 218.75 above and below.
        float scale = Math.Min(sw / texture.width, sh / texture.height);
        float w = texture.width * scale, h = texture.height * scale;
        Gui.DrawTexture(new Rect((sw - w) / 2, (sh - h) / 2, w, h), texture);
        Gui.matrix = saved;
    }

    protected internal override void OnDestroy()
    {
        // Makes a probe still under way stale before the rest is torn down.
        _prepareTicket++;
        Stop();
        texture?.Destroy();
        texture = null;
        isPrepared = false;
    }

    private void Fail(string message)
    {
        Log.Warning($"video {url}: {message}");
        if (errorReceived == null) return;
        try { errorReceived(this, message); }
        catch (Exception e) { Log.Exception(e, "video error handler"); }
    }

    /// <summary>
    /// A throwing handler is logged here, so the caller can finish its own steps after the event.
    /// </summary>
    private void Raise(Action<VideoPlayer>? handler)
    {
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, "video event handler"); }
    }

    /// <summary>What ffprobe says about the file.</summary>
    internal sealed record Probe(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
    {
        public static Probe Run(string file)
        {
            // The path has to name an existing file, so network addresses do not get past this
            // point.
            if (string.IsNullOrEmpty(file) || !File.Exists(file)) throw new FileNotFoundException("video file not found: " + file);
            var (code, output, error) = Tool.Run(FfprobePath, "-v", "error", "-show_entries",
                "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "json", file);
            // Tool.Run reports a timeout as code -1, which ends up here as well.
            if (code != 0) throw new InvalidDataException("not a playable video: " + error.Trim());
            using var doc = JsonDocument.Parse(output);
            int w = 0, h = 0; double fps = 0; bool audio = false;
            foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "audio") audio = true;
                // The first video stream with a width counts; later ones are passed over. The loop
                // goes on, because a sound stream may follow.
                if (type != "video" || w > 0) continue;
                w = s.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
                h = s.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
                fps = Rate(s, "avg_frame_rate");
                if (fps <= 0) fps = Rate(s, "r_frame_rate");
            }
            if (w <= 0 || h <= 0) throw new InvalidDataException("the file has no picture");
            // Update divides by the rate, so it has to be above zero. A missing or implausible one
            // becomes 25.
            if (fps <= 0 || fps > 1000) fps = 25;
            double duration = 0;
            // The duration is text in the JSON. If it is missing or does not parse, the length
            // stays 0.
            if (doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d))
                double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
            return new Probe(w, h, fps, duration, audio);
        }

        /// <summary>
        /// Rates come as fractions: "30000/1001" gives about 29.97. "0/0" gives 0 through the check
        /// of the divisor, which sends the caller on to its next choice.
        /// </summary>
        private static double Rate(JsonElement s, string key)
        {
            if (!s.TryGetProperty(key, out var v)) return 0;
            var parts = (v.GetString() ?? "").Split('/');
            if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dd) && dd > 0) return n / dd;
            return 0;
        }
    }

    /// <summary>An ffmpeg child writing RGBA frames; a thread reads them into a short queue.</summary>
    private sealed class Decoder : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// When four frames wait, the reader blocks in Add, the pipe fills up and ffmpeg pauses by
        /// itself. This bounds the memory used for frames.
        /// </summary>
        private readonly BlockingCollection<byte[]> _frames = new(boundedCapacity: 4);
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _reader;
        private readonly int _frameBytes;
        private volatile bool _finished;
        public string? Error { get; private set; }
        /// <summary>
        /// True once the reader has ended and its last frames have been taken. The flag is read
        /// first: after it is set no frame is added, so an empty queue stays empty.
        /// </summary>
        public bool Finished => _finished && _frames.Count == 0;

        public Decoder(string file, int width, int height)
        {
            // A size too large for an int throws instead of wrapping, and StartDecoding reports
            // it. 1920 by 1080 takes 8,294,400 bytes.
            _frameBytes = checked(width * height * 4);
            _process = Tool.Start(FfmpegPath, "-v", "error", "-nostdin", "-i", file, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
            _reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
            _reader.Start();
        }

        /// <summary>
        /// Does not wait. The caller owns the buffer it gets and has to return it to the pool.
        /// </summary>
        public bool TryTake(out byte[] frame) => _frames.TryTake(out frame!);

        private void Read()
        {
            var stdout = _process.StandardOutput.BaseStream;
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var buf = ArrayPool<byte>.Shared.Rent(_frameBytes);
                    int got = 0;
                    // A pipe hands over what it has, often less than asked for, so reading goes on
                    // until the frame is whole or the stream ends.
                    while (got < _frameBytes)
                    {
                        int n = stdout.Read(buf, got, _frameBytes - got);
                        if (n <= 0) break;
                        got += n;
                    }
                    // An incomplete frame at the end of the stream is thrown away.
                    if (got < _frameBytes) { ArrayPool<byte>.Shared.Return(buf); break; }
                    _frames.Add(buf, _stop.Token);
                }
                if (!_stop.IsCancellationRequested)
                {
                    // The pipe can close shortly before the process is gone, and there is no exit
                    // code until then.
                    _process.WaitForExit(5000);
                    if (_process.HasExited && _process.ExitCode != 0 && _frames.Count == 0)
                        Error = "ffmpeg failed: " + Tool.ErrorText(_process);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { if (!_stop.IsCancellationRequested) Error = e.Message; }
            finally { _finished = true; }
        }

        public void Dispose()
        {
            // The order lets the reader get out: cancelling frees it from a full queue, and
            // killing ffmpeg ends a read on the pipe. Frames still queued go back to the pool
            // after the wait, which is limited to two seconds.
            _stop.Cancel();
            Tool.Kill(_process);
            _reader.Join(2000);
            while (_frames.TryTake(out var b)) ArrayPool<byte>.Shared.Return(b);
            _process.Dispose();
        }
    }

    /// <summary>Sound of the video: an ffmpeg child writing 16-bit stereo samples into a stream of the world's mixer.</summary>
    private sealed class AudioFeed : IDisposable
    {
        /// <summary>
        /// Chunk counts stereo samples of 4 bytes: 4096 of them are 16,384 bytes, or about 93
        /// milliseconds of sound.
        /// </summary>
        private const int Rate = 44100, Chunk = 4096;
        private readonly Process _process;
        private readonly Thread _reader;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Paused from the start, so nothing is heard before Resume.
        /// </summary>
        private readonly AudioStreamFeed _feed = new(Rate, 2) { Paused = true };
        private readonly AudioSystem _audio;

        public AudioFeed(string file, AudioSystem audio)
        {
            _audio = audio;
            _process = Tool.Start(FfmpegPath, "-v", "error", "-nostdin", "-i", file, "-vn", "-f", "s16le", "-ac", "2", "-ar", Rate.ToString(CultureInfo.InvariantCulture), "pipe:1");
            _reader = new Thread(Read) { IsBackground = true, Name = "video sound" };
            _reader.Start();
            audio.Play(_feed);
        }

        private void Read()
        {
            var stdout = _process.StandardOutput.BaseStream;
            var bytes = new byte[Chunk * 4];
            var samples = new short[Chunk * 2];
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    int got = 0;
                    while (got < bytes.Length) { int n = stdout.Read(bytes, got, bytes.Length - got); if (n <= 0) break; got += n; }
                    if (got == 0) break;
                    // Drops the bytes of an incomplete stereo sample at the end: 10 bytes become
                    // 8, which are 4 shorts.
                    Buffer.BlockCopy(bytes, 0, samples, 0, got & ~3);
                    if (!_feed.Write(samples.AsSpan(0, (got & ~3) / 2), _stop.Token)) break;
                    // The loop above fills the buffer unless the stream ends, so a short one was
                    // the last.
                    if (got < bytes.Length) break;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
            finally { _feed.Complete(); }
        }

        public void Resume() => _feed.Paused = false;
        public void Pause() => _feed.Paused = true;

        public void Dispose()
        {
            // Cancelling reaches a Write in progress through its token, and killing ffmpeg ends a
            // read, so the reader can finish before the wait runs out. The feed leaves the mixer
            // at the end.
            _stop.Cancel();
            _feed.Release();
            Tool.Kill(_process);
            _reader.Join(2000);
            _process.Dispose();
            _audio.Stop(_feed);
        }
    }
}

/// <summary>Runs the ffmpeg tools with arguments passed one by one (no shell, so file names are never parsed).</summary>
internal static class Tool
{
    public static Process Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false,
            UseShellExecute = false, CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var err = new System.Text.StringBuilder();
        // The error stream is emptied in the background, since a child with a full error pipe
        // would stall. The callback runs on another thread, hence the lock, and lines are dropped
        // once 4000 characters are reached.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) if (err.Length < 4000) err.AppendLine(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        Errors.AddOrUpdate(p, err);
        return p;
    }

    /// <summary>
    /// Ties the error text to its process without keeping the process alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, System.Text.StringBuilder> Errors = new();

    public static string ErrorText(Process p)
    {
        if (!Errors.TryGetValue(p, out var sb)) return "";
        lock (sb) return sb.ToString().Trim();
    }

    public static (int code, string output, string error) Run(string program, params string[] args)
    {
        using var p = Start(program, args);
        // Read to the end before waiting for the exit: a child blocked on a full output pipe would
        // not exit.
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30000)) { Kill(p); return (-1, output, "timed out"); }
        // The wait with a timeout can return before the error lines have come in; this one without
        // a timeout also waits for them, so ErrorText is complete.
        p.WaitForExit();
        return (p.ExitCode, output, ErrorText(p));
    }

    public static void Kill(Process p)
    {
        // The process can exit between the check and the kill; the exception then says what was
        // wanted anyway, so it is ignored.
        try { if (!p.HasExited) p.Kill(); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }
}
