using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>Where a world's mix goes: the sound card through raylib, or the engine's own device.</summary>
public abstract class AudioDevice : IDisposable
{
    public abstract string Name { get; }
    /// <summary>True when the sound reaches a sound card.</summary>
    public abstract bool IsHardware { get; }
    /// <summary>Seconds of sound the device has taken from the mixer.</summary>
    public abstract double Clock { get; }

    internal abstract void Attach(AudioMixer mixer);
    internal abstract void Detach(AudioMixer mixer);
    /// <summary>Once a frame, with the real time that passed.</summary>
    internal virtual void Advance(float seconds) { }
    public virtual void Dispose() { }
}

/// <summary>
/// The engine's own output for machines without a sound card, headless runs and tests: it takes sound from the
/// mixer at the pace of the frames it is given (real time in a window, the virtual clock in a headless host), so
/// clips end, sources stop and the audio clock moves exactly as they would on a sound card. Given a file, it writes
/// the mix there as 16-bit stereo WAV, which is what a player would have heard.
/// </summary>
public sealed class VirtualAudioDevice : AudioDevice
{
    private const int Chunk = 1024;
    private AudioMixer? _mixer;
    private readonly WavWriter? _wav;
    private readonly float[] _buffer = new float[Chunk * AudioMixer.Channels];
    private double _time;
    private long _rendered;

    /// <summary>Where the mix is written; null when it is not.</summary>
    public string? OutputPath => _wav?.Path;

    public VirtualAudioDevice(string? outputWav = null)
    {
        if (outputWav != null) _wav = new WavWriter(outputWav, AudioMixer.Channels, AudioMixer.DefaultRate);
    }

    public override string Name => _wav != null ? "engine mixer to " + _wav.Path : "engine mixer";
    public override bool IsHardware => false;
    public override double Clock => _rendered / (double)(_mixer?.SampleRate ?? AudioMixer.DefaultRate);

    internal override void Attach(AudioMixer mixer)
    {
        if (mixer.SampleRate != AudioMixer.DefaultRate && _wav != null) throw new ArgumentException("the file is written at the default rate");
        _mixer = mixer;
    }

    internal override void Detach(AudioMixer mixer) { if (_mixer == mixer) _mixer = null; }

    internal override void Advance(float seconds)
    {
        var mixer = _mixer;
        if (mixer == null || !(seconds > 0)) return;
        _time += seconds;
        long due = (long)Math.Round(_time * mixer.SampleRate);
        while (_rendered < due)
        {
            int n = (int)Math.Min(Chunk, due - _rendered);
            var span = _buffer.AsSpan(0, n * AudioMixer.Channels);
            mixer.Render(span);
            _wav?.Write(span);
            _rendered += n;
        }
    }

    /// <summary>Drops the file unwritten (a run that never started).</summary>
    public void Abandon() => _wav?.Dispose();

    /// <summary>Finishes the file: header written, put in place.</summary>
    public override void Dispose()
    {
        if (_wav == null) return;
        try { _wav.Complete(); Log.Info($"audio: the mix ({Clock.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s) was written to {_wav.Path}"); }
        catch (ObjectDisposedException) { }
        catch (IOException e) { Log.Warning($"audio: the mix could not be written to {_wav.Path}: {e.Message}"); }
    }
}

/// <summary>
/// The sound card, through raylib's audio device: one float stereo stream whose callback pulls the mix on raylib's
/// audio thread. Opened once per process; a machine without a sound card answers null once and is not asked again.
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    private static readonly object Gate = new();
    private static bool s_tried;
    private static RaylibAudioDevice? s_device;
    private static volatile AudioMixer? s_mixer;
    private static long s_rendered;

    private readonly AudioStream _stream;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    public override string Name => "raylib audio device";
    public override bool IsHardware => true;
    public override double Clock => Interlocked.Read(ref s_rendered) / (double)AudioMixer.DefaultRate;

    /// <summary>The device, opened on first call; null (and why) when there is no sound card.</summary>
    public static RaylibAudioDevice? TryOpen(out string? error)
    {
        lock (Gate)
        {
            error = null;
            if (s_device != null) return s_device;
            if (s_tried) { error = "no audio device"; return null; }
            s_tried = true;
            try
            {
                // raylib has one device per process: one opened by other code (a bare raylib program) is shared.
                if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady()) { error = "raylib could not open a playback device"; return null; }
                var stream = Raylib.LoadAudioStream(AudioMixer.DefaultRate, 32, AudioMixer.Channels);
                if (!Raylib.IsAudioStreamValid(stream)) { error = "raylib could not make an audio stream"; return null; }
                Raylib.SetAudioStreamCallback(stream, &Pull);
                Raylib.PlayAudioStream(stream);
                s_device = new RaylibAudioDevice(stream);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_device?.Silence();
                return s_device;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                error = "raylib is not available: " + e.Message;
                return null;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        try
        {
            var mixer = s_mixer;
            if (mixer != null) mixer.Render(span); else span.Clear();
        }
        catch { span.Clear(); }
        Interlocked.Add(ref s_rendered, frames);
    }

    internal override void Attach(AudioMixer mixer)
    {
        if (mixer.SampleRate != AudioMixer.DefaultRate) throw new ArgumentException("the stream runs at the default rate");
        s_mixer = mixer;
    }

    internal override void Detach(AudioMixer mixer) { if (s_mixer == mixer) s_mixer = null; }

    /// <summary>
    /// At the process's end the stream stops being pulled, so raylib's thread no longer calls into a runtime that is
    /// going away. The device itself is left to the process's end: closing it then can wait for ever on miniaudio's
    /// device thread, and the operating system frees it anyway.
    /// </summary>
    private void Silence()
    {
        lock (Gate)
        {
            s_mixer = null;
            Raylib.StopAudioStream(_stream);
        }
    }
}
