namespace Tessel.Engine;

/// <summary>
/// Runs the world without a window on a virtual clock. Each frame advances time by <see cref="FrameDelta"/>,
/// so tests step the client frame by frame and get the same answers every run.
/// </summary>
public sealed class HeadlessHost : Host
{
    public float FrameDelta { get; set; } = 1f / 60f;
    /// <summary>Where the GUI pass draws; nothing is drawn when null.</summary>
    public Gui.IBackend? GuiBackend { get; set; }
    public double VirtualTime { get; private set; }
    /// <summary>
    /// When set, each frame advances the clock by the real time since the previous frame instead of
    /// <see cref="FrameDelta"/>: for runs whose time rules race outside work in real time (a server that stalls for a
    /// second against a one-second time-out), so that how fast frames happen to run cannot change the outcome.
    /// </summary>
    public bool FollowRealClock { get; set; }
    private readonly System.Diagnostics.Stopwatch _real = new();

    public HeadlessHost(World? world = null) : base(world)
    {
        World.ClockOverride = () => VirtualTime;
    }

    /// <summary>Runs n frames. Answers false once the application has quit.</summary>
    public override bool Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (World.ShutDown) return false;
            float delta = FrameDelta;
            if (FollowRealClock)
            {
                delta = _real.IsRunning ? (float)_real.Elapsed.TotalSeconds : FrameDelta;
                _real.Restart();
            }
            VirtualTime += delta;
            World.Step(delta, GuiBackend);
            if (EndIfQuitAgreed()) return false;
        }
        return !World.ShutDown;
    }

    /// <summary>Runs frames until the given number of virtual seconds has passed.</summary>
    public bool Advance(double seconds)
    {
        double end = VirtualTime + seconds;
        while (VirtualTime + FrameDelta / 2 < end) if (!Step()) return false;
        return true;
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, waiting in real time between frames for outside work (servers, threads).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            if (!Step()) return condition();
            Thread.Sleep(1);
        }
        return condition();
    }
}
