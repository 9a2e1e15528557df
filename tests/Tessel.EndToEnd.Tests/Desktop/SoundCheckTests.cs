using System.Diagnostics;

namespace Tessel.EndToEnd.Tests.Desktop;

/// <summary>
/// The sound card path, which this machine cannot take as it is: the client runs with the sound system's libraries
/// hidden from raylib (a small preloaded library refuses them to dlopen), so miniaudio opens its null device, which
/// takes sound at a sound card's pace. The engine's raylib device then plays as it would on a player's desktop.
/// </summary>
public class SoundCheckTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sound_check_plays_its_tone_to_the_end_through_raylib_s_device()
    {
        string dir = ClientProcess.NewTempDir("tessel-sound");
        try
        {
            string shim = Path.Combine(dir, "noaudio.so");
            var cc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-O2", "-o", shim, Path.Combine(RepoRoot(), "bench/native/noaudio.c"), "-ldl"])
                { UseShellExecute = false, RedirectStandardError = true })!;
            string err = cc.StandardError.ReadToEnd();
            cc.WaitForExit();
            Assert.True(cc.ExitCode == 0, err);
            string preload = string.Join(':', new[] { Environment.GetEnvironmentVariable("LD_PRELOAD"), shim }.Where(s => !string.IsNullOrEmpty(s)));
            var r = ClientProcess.Run(["--sound-check", "--quiet"], TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["LD_PRELOAD"] = preload });
            Assert.False(r.TimedOut);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("sound check: raylib audio device: the 0.5 s tone ended after 0.5", r.Output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
