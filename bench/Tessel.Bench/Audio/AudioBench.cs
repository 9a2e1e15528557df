using System.Diagnostics;
using Raylib_cs;
using Tessel.Engine;
using EAudioClip = Tessel.Engine.AudioClip;

namespace Tessel.Bench.Audio;

/// <summary>
/// Mixing 32 looping effects and the music, the demo's own clips. The engine's mixer renders them offline (CPU per
/// second of sound) and, in a child process whose sound libraries are hidden so that raylib opens miniaudio's null
/// device (real-time pace, no sound card), through the engine's raylib device; raylib's own mixer plays the same
/// clips as raylib Sounds and a raylib Music stream in the same child, against an idle phase. Then starting a pooled
/// effect against starting a fresh one, through the sound manager.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- run audio [seconds]
/// </summary>
public sealed class AudioBench : IBenchCommand
{
    public string Name => "audio";
    private const int Effects = 32;
    private static readonly string[] EffectFiles = ["footstep.wav", "click.wav", "skill_cast.wav", "skill_hit.wav"];

    internal static string Sounds => Path.Combine(WorldLayer.WorldDrawBench.RepoRoot(), "demo/art/sounds");

    public int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 4;
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        Console.WriteLine($"mixing {Effects} looping effects and the music ({string.Join(", ", EffectFiles)}, town_music.ogg), 48 kHz stereo");
        foreach (bool varied in new[] { false, true })
        {
            double ours = OfflineCpuPerSecond(seconds * 4, varied);
            Console.WriteLine(FormattableString.Invariant($"engine mixer, offline, pitch {(varied ? "0.8-1.2" : "1")}: {ours * 1000:0.00} ms CPU per second of sound"));
        }
        var child = RunChild(seconds, stop.Token);
        if (child != null) Console.Write(child);
        if (stop.IsCancellationRequested) return 1;
        PoolBench.Run(stop.Token);
        return 0;
    }

    /// <summary>The demo's clips: 32 effects looping, the music kept compressed, as the content tool stores it.</summary>
    internal static (EAudioClip[] effects, EAudioClip music) Clips()
    {
        var effects = new EAudioClip[Effects];
        for (int i = 0; i < Effects; i++)
        {
            string f = EffectFiles[i % EffectFiles.Length];
            effects[i] = EAudioClip.Decode(f, AudioKinds.Encode(f, File.ReadAllBytes(Path.Combine(Sounds, f))));
        }
        var music = EAudioClip.Decode("town", AudioKinds.Encode("town", File.ReadAllBytes(Path.Combine(Sounds, "town_music.ogg"))));
        return (effects, music);
    }

    internal static void PlayAll(EAudioClip[] effects, EAudioClip music, bool varied)
    {
        var go = new GameObject("speakers");
        for (int i = 0; i < effects.Length; i++)
        {
            var src = go.AddComponent<AudioSource>();
            src.clip = effects[i];
            src.loop = true;
            src.volume = 0.05f;
            src.pitch = varied ? 0.8f + 0.4f * i / effects.Length : 1f;
            src.Play();
        }
        var m = go.AddComponent<AudioSource>();
        m.clip = music;
        m.loop = true;
        m.volume = 0.5f;
        m.Play();
    }

    private static double OfflineCpuPerSecond(double seconds, bool varied)
    {
        var world = Tessel.Engine.World.Reset();
        var (effects, music) = Clips();
        PlayAll(effects, music, varied);
        var buf = new float[1024 * 2];
        int chunks = (int)(seconds * AudioMixer.DefaultRate / 1024);
        for (int i = 0; i < 100; i++) world.Audio.Mixer.Render(buf);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < chunks; i++) world.Audio.Mixer.Render(buf);
        sw.Stop();
        double rendered = chunks * 1024.0 / AudioMixer.DefaultRate;
        world.Shutdown();
        return sw.Elapsed.TotalSeconds / rendered;
    }

    /// <summary>Builds the library that hides the sound system and runs the device phases in a child process.</summary>
    private static string? RunChild(double seconds, CancellationToken stop)
    {
        string shim = Path.Combine(Path.GetTempPath(), "tessel-noaudio.so");
        var cc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-O2", "-o", shim, Path.Combine(WorldLayer.WorldDrawBench.RepoRoot(), "bench/native/noaudio.c"), "-ldl"]) { UseShellExecute = false, RedirectStandardError = true })!;
        string ccErr = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        if (cc.ExitCode != 0) { Console.WriteLine("gcc failed, no device comparison: " + ccErr); return null; }
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(AudioBench).Assembly.Location);
        foreach (var a in new[] { "run", "audio-device", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["LD_PRELOAD"] = shim;
        using var p = Process.Start(psi)!;
        using var reg = stop.Register(() => { try { p.Kill(); } catch (InvalidOperationException) { } });
        _ = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}

/// <summary>The child: raylib's device on miniaudio's null backend, idle, then raylib's mixer, then the engine's.</summary>
public sealed class AudioDeviceChild : IBenchCommand
{
    public string Name => "audio-device";
    private const double Warm = 2;

    public int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 4;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) { Console.WriteLine("raylib's device did not open even on the null backend"); return 1; }
        var sounds = Path.Combine(AudioBench.Sounds);
        string[] files = ["footstep.wav", "click.wav", "skill_cast.wav", "skill_hit.wav"];

        double idle = Phase(seconds, () => { });

        // raylib's own mixer: one Sound per file, aliases for the copies, the music as a Music stream.
        var bases = files.Select(f => Raylib.LoadSound(Path.Combine(sounds, f))).ToArray();
        var played = new Sound[32];
        for (int i = 0; i < played.Length; i++) { played[i] = Raylib.LoadSoundAlias(bases[i % bases.Length]); Raylib.SetSoundVolume(played[i], 0.05f); }
        var music = Raylib.LoadMusicStream(Path.Combine(sounds, "town_music.ogg"));
        Raylib.SetMusicVolume(music, 0.5f);
        foreach (var p in played) Raylib.PlaySound(p);
        Raylib.PlayMusicStream(music);
        // Sounds do not loop in raylib: the frame loop starts each again when it ends, as a game would.
        Action raylibFrame = () =>
        {
            foreach (var p in played) if (!Raylib.IsSoundPlaying(p)) Raylib.PlaySound(p);
            Raylib.UpdateMusicStream(music);
        };
        Phase(Warm, raylibFrame);
        double theirs = Phase(seconds, raylibFrame);
        foreach (var p in played) { Raylib.StopSound(p); Raylib.UnloadSoundAlias(p); }
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        foreach (var b in bases) Raylib.UnloadSound(b);

        // The engine: its mixer pulled by its raylib device through one stream.
        var world = Tessel.Engine.World.Reset();
        world.Audio.UseHardware = true;
        var device = world.Audio.EnsureDevice();
        if (!device.IsHardware) { Console.WriteLine("the engine did not get raylib's device"); return 1; }
        // The engine's idle: its frame loop and its (silent) stream, without a sound playing.
        Action engineFrame = () => { world.Frame(0.005f); world.EndFrame(); };
        Phase(Warm, engineFrame);
        double engineIdle = Phase(seconds, engineFrame);
        var (effects, tune) = AudioBench.Clips();
        AudioBench.PlayAll(effects, tune, false);
        Phase(Warm, engineFrame);
        double clock0 = device.Clock;
        double ours = Phase(seconds, engineFrame);
        double pulled = device.Clock - clock0;

        Console.WriteLine(FormattableString.Invariant($"raylib device on miniaudio's null backend, {seconds:0} s a phase after {Warm:0} s of warm-up"));
        Console.WriteLine(FormattableString.Invariant($"raylib's mixer (32 Sounds + Music)      : {(theirs - idle) * 1000:0.00} ms CPU per second of sound (idle {idle * 1000:0.00} taken off)"));
        Console.WriteLine(FormattableString.Invariant($"engine mixer through its raylib device : {(ours - engineIdle) * 1000:0.00} ms CPU per second of sound (idle frame loop {engineIdle * 1000:0.00} taken off; {pulled:0.00} s of sound pulled)"));
        Console.WriteLine(FormattableString.Invariant($"ratio engine / raylib: {(ours - engineIdle) / Math.Max(1e-9, theirs - idle):0.00}x (target <= 1)"));
        return 0;
    }

    /// <summary>
    /// Process CPU seconds per wall second while <paramref name="tick"/> runs every 5 ms, as a frame loop would: the
    /// median of three spans, since the process's count also takes in the runtime's own threads when they wake.
    /// </summary>
    private static double Phase(double seconds, Action tick)
    {
        var spans = new[] { Span(seconds / 3, tick), Span(seconds / 3, tick), Span(seconds / 3, tick) };
        Array.Sort(spans);
        return spans[1];
    }

    private static double Span(double seconds, Action tick)
    {
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            tick();
            Thread.Sleep(5);
        }
        proc.Refresh();
        return (proc.TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds;
    }
}
