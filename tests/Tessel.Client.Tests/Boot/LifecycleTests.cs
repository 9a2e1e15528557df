/*
 * Checks the client's response to its surroundings: the memory class of a device, pause and focus
 * changes, shutdown and the hand-over to the game. The memory test calls a plain function; the
 * others start a client and drive it through the host's world or its managers. Two tests observe
 * behaviour through log lines, by listening to Log.MessageReceived for a short while.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Boot;

public class LifecycleTests
{
    /// <summary>
    /// Sizes are in MiB and are rounded to whole gigabytes, halves upward, before they are classed.
    /// On Android 2047 becomes 2 and is LOW, while 2560 is 2.5, becomes 3 and is NORMAL. The same
    /// 2560 is HIGHT on the iPhone, so the limits depend on the platform.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 2560, SystemMemoryLevel.NORMAL)]
    [InlineData(RuntimePlatform.Android, 2047, SystemMemoryLevel.LOW)]
    [InlineData(RuntimePlatform.Android, 5632, SystemMemoryLevel.HIGHT)]
    [InlineData(RuntimePlatform.IPhonePlayer, 511, SystemMemoryLevel.LOW)]
    [InlineData(RuntimePlatform.IPhonePlayer, 2048, SystemMemoryLevel.NORMAL)]
    [InlineData(RuntimePlatform.IPhonePlayer, 2560, SystemMemoryLevel.HIGHT)]
    [InlineData(RuntimePlatform.WindowsPlayer, 512, SystemMemoryLevel.HIGHT)]
    public void Memory_is_classified_in_rounded_gigabytes_per_platform(RuntimePlatform p, int mib, SystemMemoryLevel expected)
        => Assert.Equal(expected, Util.MemoryLevelFor(p, mib));

    [Fact]
    public void Pause_is_reported_by_the_pause_hook_and_the_return_by_focus()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        var calls = new List<bool>();
        var paused = GameObject.Find("GameManager")!.GetComponent<AppPaused>()!;
        var w = t.Host.World;

        w.SetFocused(false);           // a dialog over the game: nothing
        w.SetFocused(true);            // focus back: false
        // Set only after the first focus round trip, so the list holds just what the next four
        // changes report.
        AppPaused.SetCallbackFun(calls.Add);
        w.SetFocused(false);
        w.SetPaused(true);             // to the background: true
        w.SetPaused(false);            // resume through pause: ignored
        w.SetFocused(true);            // back: false
        // Four changes give two calls: pausing reports true and regaining focus reports false.
        Assert.Equal(new[] { true, false }, calls);
        Assert.False(paused.isPaused);

        // Without a callback the flag must still follow the pause.
        AppPaused.SetCallbackFun(null);
        w.SetPaused(true);
        Assert.True(paused.isPaused);
    }

    [Fact]
    public void The_game_manager_shuts_down_while_the_managers_it_closes_are_still_alive()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        var f = AppFacade.Instance;
        string? seen = null;
        // Looks at the managers at the very moment the line is logged. If it is never logged, seen
        // stays null and the comparison fails.
        Log.Handler h = (c, _, _) =>
        {
            if (c != "GameManager shutting down") return;
            seen = $"network destroyed={f.GetManager<NetworkManager>("NetworkManager")!.IsDestroyed} " +
                   $"lua destroyed={f.GetManager<LuaManager>("LuaManager")!.IsDestroyed}";
        };
        Log.MessageReceived += h;
        // The event is static, so the handler must come off even when shutdown throws, or it would
        // hear later tests.
        try { t.Host.World.Shutdown(); }
        finally { Log.MessageReceived -= h; }
        Assert.Equal("network destroyed=False lua destroyed=False", seen);
        // The registry still answers with the component after shutdown, now marked destroyed.
        Assert.True(f.GetManager<GameManager>("GameManager")!.IsDestroyed);
    }

    [Fact]
    public void The_hand_over_runs_once()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        var lines = new List<string>();
        Log.Handler h = (c, _, _) => lines.Add(c);
        Log.MessageReceived += h;
        try
        {
            // Calls the hand-over twice on the same manager; the success line may appear only
            // once.
            var gm = AppFacade.Instance.GetManager<GameManager>("GameManager")!;
            gm.OnInitialize();
            gm.OnInitialize();
        }
        finally { Log.MessageReceived -= h; }
        Assert.Single(lines, l => l == "GameManager OnInitialize Succeed");
    }
}
