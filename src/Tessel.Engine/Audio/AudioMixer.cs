using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>
/// Sums every playing sound of a world into one stereo float signal at <see cref="SampleRate"/>. The device pulls
/// from it: raylib's audio thread on a machine with a sound card, the engine's own device once per frame otherwise,
/// so what plays, what ends and when is the same with or without a sound card. Changes from the main thread and
/// the device's pulls take one lock; a pull of a few milliseconds of sound holds it for microseconds.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;
    public const int DefaultRate = 48000;

    public int SampleRate { get; }
    internal readonly object Gate = new();
    private MixerVoice[] _voices = new MixerVoice[32];
    private int _count;
    private long _rendered;

    public AudioMixer(int sampleRate = DefaultRate) => SampleRate = sampleRate;

    /// <summary>Sound frames rendered so far.</summary>
    public long FramesRendered { get { lock (Gate) return _rendered; } }
    /// <summary>Seconds of sound rendered so far: the audio clock.</summary>
    public double Clock => FramesRendered / (double)SampleRate;
    public int VoiceCount { get { lock (Gate) return _count; } }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left...) with the next frames of the mix, clamped to -1 .. 1.</summary>
    // Compiled fully optimised from the first call: the audio thread cannot wait for the JIT's later tiers, and a
    // glitch in the first seconds of sound is as audible as one later.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / Channels;
        stereo.Clear();
        lock (Gate)
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
            {
                var v = _voices[i];
                bool alive;
                try { alive = v.Mix(stereo, frames, SampleRate); }
                catch (Exception e) { alive = false; Log.Exception(e, "audio voice failed"); }
                if (alive) _voices[kept++] = v;
                else v.InMixer = false;
            }
            Array.Clear(_voices, kept, _count - kept);
            _count = kept;
            _rendered += frames;
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            float s = stereo[i];
            if (s > 1f) stereo[i] = 1f;
            else if (s < -1f) stereo[i] = -1f;
        }
    }

    internal void Add(MixerVoice v)
    {
        lock (Gate)
        {
            if (v.InMixer) return;
            if (_count == _voices.Length) Array.Resize(ref _voices, _count * 2);
            _voices[_count++] = v;
            v.InMixer = true;
        }
    }

    internal void Remove(MixerVoice v)
    {
        lock (Gate)
        {
            if (!v.InMixer) return;
            int i = Array.IndexOf(_voices, v, 0, _count);
            if (i >= 0)
            {
                Array.Copy(_voices, i + 1, _voices, i, _count - i - 1);
                _voices[--_count] = null!;
            }
            v.InMixer = false;
        }
    }
}

/// <summary>One sound in the mix. Mixing runs under the mixer's lock.</summary>
internal abstract class MixerVoice
{
    internal bool InMixer;

    /// <summary>Adds <paramref name="frames"/> frames into <paramref name="output"/>; false once the sound has ended.</summary>
    internal abstract bool Mix(Span<float> output, int frames, int rate);
}

/// <summary>A clip played by an audio source: position, pitch, gain and looping, read under the mixer's lock.</summary>
internal sealed class ClipVoice(AudioClip clip) : MixerVoice
{
    internal readonly AudioClip Clip = clip;
    internal double Position;
    internal float Pitch = 1, Gain = 1;
    internal bool Loop, Paused, Ended;

    private const int WindowFrames = 8192, MaxSpan = 4096;
    private ISampleReader? _reader;
    private float[]? _window;
    private long _winStart;
    private int _winFrames;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool Mix(Span<float> output, int frames, int rate)
    {
        if (Ended) return false;
        if (Clip.IsDestroyed) { End(); return false; }
        if (Paused) return true;
        long total = Clip.samples;
        int ch = Clip.channels;
        double step = Pitch * (double)Clip.frequency / rate;
        if (total <= 0) { End(); return false; }
        if (step <= 0) return true;
        float[]? pcm = Clip.Pcm;
        if (pcm == null && _reader == null)
        {
            _reader = Clip.OpenReader();
            if (_reader == null) { End(); return false; }
        }
        int done = 0;
        while (done < frames)
        {
            if (Position >= total)
            {
                if (!Loop) { End(); return false; }
                Position %= total;
            }
            int n = frames - done;
            int untilEnd = (int)Math.Min(int.MaxValue, Math.Ceiling((total - Position) / step));
            if (untilEnd < n) n = Math.Max(1, untilEnd);
            if (pcm == null && n * step > MaxSpan) n = Math.Max(1, (int)(MaxSpan / step));
            if (Gain != 0)
            {
                var dst = output.Slice(done * 2, n * 2);
                if (pcm != null) Add(dst, n, pcm, 0, total, ch, step, Loop);
                else
                {
                    long first = (long)Position, last = Math.Min(total - 1, (long)(Position + (n - 1) * step) + 1);
                    Fill(first, last, ch);
                    Add(dst, n, _window!, _winStart, _winStart + _winFrames, ch, step, false);
                }
            }
            Position += n * step;
            done += n;
        }
        if (!Loop && Position >= total) { End(); return false; }
        return true;
    }

    private void End()
    {
        Ended = true;
        _reader?.Dispose();
        _reader = null;
        _window = null;
    }

    /// <summary>Back to the start for a new play; a reader is reopened on the next pull.</summary>
    internal void Rewind(double position)
    {
        Ended = false;
        Paused = false;
        Position = position;
        _reader?.Dispose();
        _reader = null;
        _winStart = 0;
        _winFrames = 0;
    }

    /// <summary>Makes the window of decoded frames cover <paramref name="first"/> .. <paramref name="last"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(long first, long last, int ch)
    {
        _window ??= new float[WindowFrames * ch];
        if (first >= _winStart && last < _winStart + _winFrames) return;
        if (first < _winStart || first > _winStart + _winFrames)
        {
            _reader!.Seek(first);
            _winStart = first;
            _winFrames = 0;
        }
        else
        {
            int drop = (int)(first - _winStart);
            if (drop > 0)
            {
                Array.Copy(_window, drop * ch, _window, 0, (_winFrames - drop) * ch);
                _winFrames -= drop;
                _winStart = first;
            }
        }
        int need = (int)(last - _winStart + 1);
        while (_winFrames < need)
        {
            int got = _reader!.Read(_window.AsSpan(_winFrames * ch, (WindowFrames - _winFrames) * ch)) / ch;
            if (got <= 0)
            {
                // The file ends before its announced length: the rest is silence.
                Array.Clear(_window, _winFrames * ch, (need - _winFrames) * ch);
                _winFrames = need;
                break;
            }
            _winFrames += got;
        }
    }

    /// <summary>
    /// Adds frames of <paramref name="src"/> (frame <paramref name="srcStart"/> at index 0, <paramref name="srcEnd"/>
    /// the first frame past the data) from <see cref="Position"/> on, linearly interpolated, times the gain. Mono
    /// goes to both sides; of more than two channels the first two play.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(Span<float> dst, int n, float[] src, long srcStart, long srcEnd, int ch, double step, bool wrap)
    {
        float g = Gain;
        double p = Position;
        if (step == 1.0 && p == Math.Floor(p))
        {
            int i0 = (int)((long)p - srcStart) * ch;
            if (ch == 1)
                for (int k = 0; k < n; k++) { float s = src[i0 + k] * g; dst[2 * k] += s; dst[2 * k + 1] += s; }
            else
                for (int k = 0; k < n; k++) { int i = i0 + k * ch; dst[2 * k] += src[i] * g; dst[2 * k + 1] += src[i + 1] * g; }
            return;
        }
        long last = srcEnd - 1;
        for (int k = 0; k < n; k++)
        {
            double q = p + k * step;
            long i = (long)q;
            float f = (float)(q - i);
            long j = i + 1;
            if (j > last) j = wrap ? srcStart : last;
            int a = (int)(i - srcStart) * ch, b = (int)(j - srcStart) * ch;
            if (ch == 1)
            {
                float s = (src[a] + (src[b] - src[a]) * f) * g;
                dst[2 * k] += s;
                dst[2 * k + 1] += s;
            }
            else
            {
                dst[2 * k] += (src[a] + (src[b] - src[a]) * f) * g;
                dst[2 * k + 1] += (src[a + 1] + (src[b + 1] - src[a + 1]) * f) * g;
            }
        }
    }
}

/// <summary>
/// Sound produced while it plays (a video's track): a producer thread writes 16-bit frames, the mixer takes them
/// at the device's pace, resampled. A producer ahead of the sound waits; a mixer ahead of the producer hears
/// silence until more arrives.
/// </summary>
public sealed class AudioStreamFeed : MixerVoiceHandle
{
    private readonly float[] _ring;
    private readonly int _channels, _rate;
    private int _head, _count; // in values
    private readonly object _lock = new();
    private readonly Voice _voice;
    private bool _complete;

    public int Channels => _channels;
    public int SampleRate => _rate;
    public bool Paused { get => _voice.Paused; set => _voice.Paused = value; }
    /// <summary>True once <see cref="Complete"/> was called and everything written has played.</summary>
    public bool Drained { get { lock (_lock) return _complete && _count == 0; } }

    public AudioStreamFeed(int sampleRate, int channels, double bufferSeconds = 1.0)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        _rate = sampleRate;
        _channels = channels;
        _ring = new float[Math.Max(1024, (int)(sampleRate * bufferSeconds)) * channels];
        _voice = new Voice(this);
    }

    internal override MixerVoice MixerVoice => _voice;

    /// <summary>Queues interleaved 16-bit samples; waits while the buffer is full. False when cancelled.</summary>
    public bool Write(ReadOnlySpan<short> samples, CancellationToken cancel)
    {
        int at = 0;
        while (at < samples.Length)
        {
            lock (_lock)
            {
                while (_count == _ring.Length)
                {
                    if (cancel.IsCancellationRequested) return false;
                    Monitor.Wait(_lock, 100);
                }
                int n = Math.Min(samples.Length - at, _ring.Length - _count);
                for (int k = 0; k < n; k++) _ring[(_head + _count + k) % _ring.Length] = samples[at + k] / 32768f;
                _count += n;
                at += n;
            }
        }
        return !cancel.IsCancellationRequested;
    }

    /// <summary>No more sound will come; the voice ends when what is queued has played.</summary>
    public void Complete() { lock (_lock) { _complete = true; Monitor.PulseAll(_lock); } }

    /// <summary>Wakes a producer waiting for room (when it is being stopped).</summary>
    public void Release() { lock (_lock) Monitor.PulseAll(_lock); }

    private sealed class Voice(AudioStreamFeed feed) : MixerVoice
    {
        internal volatile bool Paused;
        private double _frac;
        private readonly float[] _cur = new float[2], _next = new float[2];
        private bool _primed;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal override bool Mix(Span<float> output, int frames, int rate)
        {
            if (Paused) return true;
            double step = feed._rate / (double)rate;
            int ch = feed._channels;
            lock (feed._lock)
            {
                for (int k = 0; k < frames; k++)
                {
                    if (!_primed)
                    {
                        if (!Pop(_cur, ch) || !Pop(_next, ch)) break;
                        _primed = true;
                    }
                    float f = (float)_frac;
                    float l = _cur[0] + (_next[0] - _cur[0]) * f;
                    float r = ch == 1 ? l : _cur[1] + (_next[1] - _cur[1]) * f;
                    output[2 * k] += l;
                    output[2 * k + 1] += r;
                    _frac += step;
                    bool starved = false;
                    while (_frac >= 1)
                    {
                        _frac -= 1;
                        _cur[0] = _next[0]; _cur[1] = _next[1];
                        if (!Pop(_next, ch)) { starved = true; _primed = false; break; }
                    }
                    if (starved) break;
                }
                Monitor.PulseAll(feed._lock);
                return !(feed._complete && feed._count == 0 && !_primed);
            }
        }

        private bool Pop(float[] into, int ch)
        {
            if (feed._count < ch) return false;
            for (int c = 0; c < ch; c++) into[c] = feed._ring[(feed._head + c) % feed._ring.Length];
            feed._head = (feed._head + ch) % feed._ring.Length;
            feed._count -= ch;
            return true;
        }
    }
}

/// <summary>Something that owns a voice in a mixer (a stream feed); added and removed through <see cref="AudioSystem"/>.</summary>
public abstract class MixerVoiceHandle
{
    internal abstract MixerVoice MixerVoice { get; }
}
