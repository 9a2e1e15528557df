using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.EndToEnd.Tests.Boot;

/// <summary>
/// The released desktop client on a fresh data folder, in a real window: after the boot screen, the extraction
/// and the hot update it shows the demo's first screen with the login screen over it (the town is built behind it
/// and shows once the player has logged in, see LoginToChatTests), compared with the reference picture. With
/// TESSEL_WRITE_BOOT_REFERENCES=1 the reference is written from this run instead (look at it first).
/// </summary>
public class FirstScreenPictureTests
{
    private static string ReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "References");

    [SkippableFact]
    public void A_fresh_released_client_ends_on_its_first_screen_and_login_screen_of_the_reference_picture()
    {
        var display = XServer.DisplayOrNull;
        Skip.If(display == null, "no X server could be started (install xvfb) - window test skipped");
        var dir = ClientProcess.NewTempDir("tessel-firstscreen");
        try
        {
            var shot = Path.Combine(dir, "firstscreen.png");
            var r = ClientProcess.Run(new[] { "--release", "--frames", "900", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot },
                TimeSpan.FromSeconds(120), new Dictionary<string, string> { ["DISPLAY"] = display! });
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("FirstScreen: shown", r.Output);
            Assert.Contains("Login: shown", r.Output);
            Assert.Contains("Town: ready", r.Output);
            Assert.True(File.Exists(shot), r.Output);

            var reference = Path.Combine(ReferenceDir(), "firstscreen.png");
            if (Environment.GetEnvironmentVariable("TESSEL_WRITE_BOOT_REFERENCES") == "1") File.Copy(shot, reference, overwrite: true);
            var expected = Texture2D.Load(reference)!;
            var got = Texture2D.Load(shot)!;
            Assert.Equal((expected.width, expected.height), (got.width, got.height));
            // Font rasterising may differ slightly between machines; a missing background, sprite or title moves far more.
            // Two parts of the login screen over it differ from run to run and are left out: the name it proposes
            // ("Visitor" and random digits) and the line naming the game server's port.
            bool InPanel(int x, int y) => (x >= 380 && x < 760 && y >= 488 && y < 540) || (x >= 340 && x < 940 && y >= 585 && y < 620);
            long sum = 0; int far = 0, counted = 0;
            for (int i = 0; i < got.Pixels.Length; i += 4)
            {
                int px = (i / 4) % got.width, py = (i / 4) / got.width;
                if (InPanel(px, py)) continue;
                counted++;
                int d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(got.Pixels[i + k] - expected.Pixels[i + k]));
                sum += d;
                if (d > 60) far++;
            }
            double n = counted, mean = sum / n, farShare = far / n;
            Assert.True(mean < 3 && farShare < 0.01, $"mean difference {mean:0.00}, {farShare:P2} of pixels far off (see {shot})");
        }
        finally { Directory.Delete(dir, true); }
    }
}
