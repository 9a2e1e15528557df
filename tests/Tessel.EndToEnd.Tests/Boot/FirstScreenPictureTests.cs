using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.EndToEnd.Tests.Boot;

/// <summary>
/// The released desktop client on a fresh data folder, in a real window: after the boot screen, the extraction
/// and the hot update it shows the demo's first screen and then, logged in, the town drawn from its map with the
/// player's character in the middle, compared with the reference picture. With TESSEL_WRITE_BOOT_REFERENCES=1 the
/// reference is written from this run instead (look at it first).
/// </summary>
public class FirstScreenPictureTests
{
    private static string ReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "References");

    [SkippableFact]
    public void A_fresh_released_client_goes_from_its_first_screen_into_the_town_of_the_reference_picture()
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
            Assert.Contains("Town: ready", r.Output);
            Assert.True(File.Exists(shot), r.Output);

            var reference = Path.Combine(ReferenceDir(), "town.png");
            if (Environment.GetEnvironmentVariable("TESSEL_WRITE_BOOT_REFERENCES") == "1") File.Copy(shot, reference, overwrite: true);
            var expected = Texture2D.Load(reference)!;
            var got = Texture2D.Load(shot)!;
            Assert.Equal((expected.width, expected.height), (got.width, got.height));
            // Font rasterising may differ slightly between machines; a missing background, sprite or title moves far more.
            // The scripts' text panels (status and players top left, shop top right, chat bottom right) show live server
            // and content data: they are left out of the comparison (their drawing is checked by the script host's own
            // window test). The demo server's bots walk in real time: one may stand elsewhere than in the reference, a
            // few hundred pixels; a town not drawn, or a camera not over the player, changes nearly all of them.
            bool InPanel(int x, int y) => (x < 520 && y < 230) || (x >= 750 && y >= 80 && y < 230) || (x >= 750 && y >= 420 && y < 640);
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
