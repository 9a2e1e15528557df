namespace Tessel.Engine;

/// <summary>A capture device: mono samples from a microphone, or from a stand-in.</summary>
public interface IMicrophoneDevice : IDisposable
{
    string Name { get; }
    /// <summary>Begins capturing at <paramref name="frequency"/> Hz; false, with the reason, when it cannot.</summary>
    bool Start(int frequency, out string error);
    /// <summary>
    /// Moves the samples captured since the last call into <paramref name="into"/> (floats in -1 .. 1) and answers
    /// how many. <paramref name="elapsed"/> is the real time since the last call; a hardware device ignores it.
    /// </summary>
    int Read(Span<float> into, double elapsed);
    void Stop();
}

/// <summary>
/// The default microphone in the shape game code expects: <see cref="Start"/> gives a clip that capture fills as
/// it arrives (round and round when looping), <see cref="GetPosition"/> tells how far it got. The capture device
/// comes from <see cref="OpenDevice"/>: OpenAL Soft's default capture device unless a test or the desktop's
/// --microphone-wav puts a WAV file in its place.
/// </summary>
public static class Microphone
{
    /// <summary>Opens the capture device; null when the machine has none (the reason is logged by the opener).</summary>
    public static Func<IMicrophoneDevice?> OpenDevice { get; set; } = OpenAlMicrophone.OpenDefault;

    /// <summary>The capture devices the machine offers.</summary>
    public static string[] devices => OpenAlMicrophone.CaptureDeviceNames();

    private static MicrophoneCapture Capture => World.Current.Audio.Capture;

    /// <summary>Starts capturing into a new mono clip of <paramref name="lengthSec"/> seconds; null when there is no microphone.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) => Capture.Start(loop, lengthSec, frequency);
    public static bool IsRecording(string? deviceName) => Capture.IsRecording;
    /// <summary>The sample the next captured one will be written to; 0 before anything arrived.</summary>
    public static int GetPosition(string? deviceName) => Capture.Position;
    public static void End(string? deviceName) => Capture.End();
}

/// <summary>A world's capture: the device, the clip it fills and the write position. Pumped once per frame.</summary>
internal sealed class MicrophoneCapture
{
    private IMicrophoneDevice? _device;
    private AudioClip? _clip;
    private bool _loop;
    private float[] _buffer = [];

    public int Position { get; private set; }
    public bool IsRecording => _device != null;

    public AudioClip? Start(bool loop, int lengthSec, int frequency)
    {
        End();
        if (lengthSec <= 0 || frequency <= 0 || (long)lengthSec * frequency > int.MaxValue)
        {
            Log.Warning($"microphone: cannot record {lengthSec} s at {frequency} Hz");
            return null;
        }
        IMicrophoneDevice? device;
        try { device = Microphone.OpenDevice(); }
        catch (Exception e) { Log.Exception(e, "microphone"); device = null; }
        if (device == null) return null;
        if (!device.Start(frequency, out var error))
        {
            Log.Warning($"microphone: {device.Name} did not start: {error}");
            device.Dispose();
            return null;
        }
        _device = device;
        _clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        _loop = loop;
        Position = 0;
        if (_buffer.Length < frequency) _buffer = new float[frequency];
        return _clip;
    }

    public void Pump(double seconds)
    {
        var device = _device;
        var clip = _clip;
        if (device == null || clip == null) return;
        int n;
        try { n = device.Read(_buffer, seconds); }
        catch (Exception e) { Log.Exception(e, "microphone read"); End(); return; }
        var got = _buffer.AsSpan(0, Math.Clamp(n, 0, _buffer.Length));
        while (got.Length > 0)
        {
            int room = clip.samples - Position;
            int take = Math.Min(room, got.Length);
            clip.SetData(got[..take], Position);
            got = got[take..];
            Position += take;
            if (Position < clip.samples) continue;
            if (!_loop) { End(); return; }
            Position = 0;
        }
    }

    public void End()
    {
        var device = _device;
        _device = null;
        if (device == null) return;
        try { device.Stop(); }
        finally { device.Dispose(); }
    }
}

/// <summary>
/// A WAV file in the microphone's place (tests, and machines without one): it "captures" the file's samples at the
/// pace of the time it is given, mixed to mono and resampled to the asked rate, then silence once the file ends.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneDevice
{
    private readonly float[] _mono;
    private readonly int _rate;
    private float[] _resampled = [];
    private double _time;
    private long _delivered;
    private bool _running;

    public string Name { get; }

    public WavFileMicrophone(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!WavFile.TryRead(bytes, out var info)) throw new InvalidDataException($"{path} is not a WAV file with PCM or float samples");
        var all = WavFile.ReadSamples(bytes, info);
        _mono = new float[info.Frames];
        for (long f = 0; f < info.Frames; f++)
        {
            float s = 0;
            for (int c = 0; c < info.Channels; c++) s += all[f * info.Channels + c];
            _mono[f] = s / info.Channels;
        }
        _rate = info.SampleRate;
        Name = "WAV file " + Path.GetFileName(path);
    }

    public bool Start(int frequency, out string error)
    {
        error = "";
        if (frequency == _rate) _resampled = _mono;
        else
        {
            long n = (long)Math.Floor(_mono.Length * (double)frequency / _rate);
            _resampled = new float[n];
            for (long i = 0; i < n; i++)
            {
                double q = i * (double)_rate / frequency;
                long a = (long)q;
                long b = Math.Min(a + 1, _mono.Length - 1);
                _resampled[i] = (float)(_mono[a] + (_mono[b] - _mono[a]) * (q - a));
            }
        }
        _time = 0;
        _delivered = 0;
        _running = true;
        _frequency = frequency;
        return true;
    }

    private int _frequency;

    public int Read(Span<float> into, double elapsed)
    {
        if (!_running) return 0;
        _time += Math.Max(0, elapsed);
        long due = (long)Math.Round(_time * _frequency) - _delivered;
        int n = (int)Math.Clamp(due, 0, into.Length);
        for (int i = 0; i < n; i++)
        {
            long at = _delivered + i;
            into[i] = at < _resampled.Length ? _resampled[at] : 0f;
        }
        _delivered += n;
        return n;
    }

    public void Stop() => _running = false;
    public void Dispose() => _running = false;
}
