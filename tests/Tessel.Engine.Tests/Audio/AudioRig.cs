namespace Tessel.Engine.Tests.Audio;

/// <summary>
/// A headless world whose sound goes to the engine's own device, written to a WAV file that the tests read back:
/// what a player would have heard, frame by frame on the virtual clock.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("tessel-audio").FullName;
    public readonly HeadlessHost Host;
    public readonly string OutPath;

    public AudioRig()
    {
        World.Reset();
        Host = new HeadlessHost();
        OutPath = Path.Combine(Dir, "mix.wav");
        World.Current.Audio.UseDevice(new VirtualAudioDevice(OutPath));
    }

    /// <summary>A sine tone as a 16-bit WAV file.</summary>
    public static byte[] Tone(double hz, double seconds, int rate = 48000, int channels = 1, float amplitude = 0.8f)
    {
        int frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return WavFile.Encode(s, channels, rate);
    }

    public static AudioClip Clip(string name, byte[] wav, AudioClipLoadType load = AudioClipLoadType.DecompressOnLoad) => AudioClip.FromFile(name, wav, load);

    public AudioSource Source(AudioClip clip, GameObject? on = null)
    {
        var s = (on ?? new GameObject("speaker")).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>Ends the world, which completes the file, and reads the left channel back.</summary>
    public float[] Finish()
    {
        Host.Quit();
        var bytes = File.ReadAllBytes(OutPath);
        Assert.True(WavFile.TryRead(bytes, out var info));
        Assert.Equal((2, 48000, 16), (info.Channels, info.SampleRate, info.BitsPerSample));
        var all = WavFile.ReadSamples(bytes, info);
        var left = new float[all.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = all[2 * i];
        return left;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>Samples of the output between two times in seconds.</summary>
    public static ReadOnlySpan<float> Between(float[] s, double from, double to) =>
        s.AsSpan((int)(from * 48000), (int)((to - from) * 48000));

    public void Dispose()
    {
        Host.Quit();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
