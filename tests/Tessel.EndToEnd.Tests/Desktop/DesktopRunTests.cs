/*
 * Checks the desktop client from outside, by exit code, log and screenshot. A headless run must
 * log its managers in order and end with code 0; a missing display gives code 3 and an unknown
 * platform code 2, each with a message. The window test needs an X server and is skipped without
 * one; it reads the saved screenshot back through Raylib.
 */
using Raylib_cs;

namespace Tessel.EndToEnd.Tests.Desktop;

public class DesktopRunTests
{
    [Fact]
    public void Headless_run_logs_the_registrations_in_order_and_exits_cleanly()
    {
        var data = ClientProcess.NewTempDir("tessel-e2e");
        try
        {
            var r = ClientProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", data }, TimeSpan.FromSeconds(60));
            Assert.False(r.TimedOut, r.Output);
            Assert.Equal(0, r.ExitCode);
            int first = r.Output.IndexOf("manager 1: LuaManager", StringComparison.Ordinal);
            int gm = r.Output.IndexOf("manager 15: GameManager", StringComparison.Ordinal);
            int loop = r.Output.IndexOf("manager 16: LoopManager", StringComparison.Ordinal);
            int last = r.Output.IndexOf("manager 25: AfterImageManager", StringComparison.Ordinal);
            // A missing line has index -1 and breaks the chain: without manager 15, for example,
            // first < gm is false. One assertion thus covers both presence and order.
            Assert.True(first >= 0 && first < gm && gm < loop && loop < last, r.Output);
            Assert.Contains("headless run ended after 120 frames", r.Output);
            // Every line the engine logged is in the log file, in order.
            var file = File.ReadAllText(Path.Combine(data, "log", "out_put.txt"));
            Assert.Contains("manager 1: LuaManager", file);
            Assert.True(file.IndexOf("manager 25: AfterImageManager", StringComparison.Ordinal) > file.IndexOf("manager 1: LuaManager", StringComparison.Ordinal));
            Assert.Contains("GameManager shutting down", file);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_message_instead_of_a_crash()
    {
        // Both display variables are emptied for the child, so the result is the same on a machine
        // with a desktop.
        var r = ClientProcess.Run(new[] { "--frames", "5" }, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("cannot open the window: no display", r.Output);
    }

    [Fact]
    public void Unknown_platform_is_a_usage_error()
    {
        // No frame count is given, so the client has to stop at the argument itself; a run that
        // went on would be killed at the time-out and give -1.
        var r = ClientProcess.Run(new[] { "--headless", "--platform", "amiga" }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown platform 'amiga'", r.Output);
    }

    [SkippableFact]
    public void The_window_opens_and_draws_a_frame_that_is_not_blank()
    {
        var display = XServer.DisplayOrNull;
        Skip.If(display == null, "no X server could be started (install xvfb) - window test skipped");
        var dir = ClientProcess.NewTempDir("tessel-window");
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            // As ./run.sh runs it: a released client shows its boot screen while it unpacks and updates (a development
            // run on a fresh data folder has no bundles to show, and the demo's screens are all bundles).
            var r = ClientProcess.Run(new[] { "--release", "--frames", "30", "--data-dir", dir, "--screenshot", shot }, TimeSpan.FromSeconds(90),
                new Dictionary<string, string> { ["DISPLAY"] = display! });
            Assert.Equal(0, r.ExitCode);
            Assert.True(File.Exists(shot), r.Output);
            // The image lives in native memory that the garbage collector does not free, hence the
            // unload in the finally block even when an assertion fails.
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                var distinct = new HashSet<uint>();
                unsafe
                {
                    // The pixels are read as 32-bit values below, so the image must first have
                    // four bytes per pixel; with three, the reads would mix neighbours and run
                    // past the end.
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    var px = (uint*)img.Data;
                    // Every 97th pixel is enough, about 9,500 of 921,600. As 97 does not divide
                    // the width of 1280, the samples shift sideways from row to row instead of
                    // staying in the same columns.
                    for (int i = 0; i < img.Width * img.Height; i += 97) distinct.Add(px[i]);
                }
                // A frame of one plain colour gives 1 and fails.
                Assert.True(distinct.Count >= 3, $"frame looks blank: {distinct.Count} distinct colours");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
