using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>
/// "Is my sound working?": half a second of a 440 Hz tone through the sound card, as a game window would play it,
/// and a line saying which device played it and whether the tone ended on the device's clock. Exit code 0 when it
/// did, 4 without a sound card, 5 when the device took no sound.
/// </summary>
public static class SoundCheck
{
    public const float Seconds = 0.5f;

    public static int Run()
    {
        var world = World.Reset();
        world.Audio.UseHardware = true;
        var device = world.Audio.EnsureDevice();
        if (!device.IsHardware)
        {
            Console.WriteLine("sound check: no sound card could be opened; the game's sound is mixed without being played");
            world.Shutdown();
            return 4;
        }
        int rate = AudioMixer.DefaultRate, n = (int)(Seconds * rate);
        var clip = AudioClip.Create("sound check", n, 1, rate);
        var tone = new float[n];
        for (int i = 0; i < n; i++) tone[i] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        clip.SetData(tone, 0);
        var source = new GameObject("sound check").AddComponent<AudioSource>();
        source.clip = clip;
        double start = device.Clock;
        source.Play();
        var wall = Stopwatch.StartNew();
        // The device's own thread plays the tone; this one only looks in on it, a little past its length at most.
        while (source.isPlaying && wall.Elapsed.TotalSeconds < Seconds * 4 + 1) Thread.Sleep(20);
        double played = device.Clock - start;
        bool ok = !source.isPlaying;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sound check: {device.Name}: the {Seconds:0.0} s tone {(ok ? "ended" : "did not end")} after {played:0.00} s of sound ({wall.Elapsed.TotalSeconds:0.00} s on the clock)"));
        world.Shutdown();
        // The device's clock moves a period at a time, so the moment the tone is seen to end it may stand a few
        // milliseconds short of the tone's length (0.4997 s, printed as 0.50): that is still a device that took it.
        return ok && played >= Seconds - 0.05 ? 0 : 5;
    }
}
