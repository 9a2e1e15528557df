namespace Tessel.Engine;

/// <summary>
/// What the window host and the headless host share: the world they run, stepping frames, the quit request and its
/// cancelling, pause and focus. A host differs only in where the frame's time comes from and whether it draws.
/// </summary>
public abstract class Host
{
    public World World { get; }

    protected Host(World? world) => World = world ?? World.Current;

    /// <summary>Runs up to <paramref name="frames"/> frames. Answers false once the application has quit.</summary>
    public abstract bool Step(int frames = 1);

    /// <summary>Asks the application to quit. Before it ends, every component is asked, and any one may cancel.</summary>
    public void RequestQuit() => World.RequestQuit();

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused) => World.SetPaused(paused);

    public void SetFocused(bool focused) => World.SetFocused(focused);

    public bool Paused => World.Paused;
    public bool Focused => World.Focused;

    /// <summary>
    /// Puts a pending quit request to the components. When all agree the world ends and the answer is true; a
    /// refusal cancels the request and the application runs on.
    /// </summary>
    protected bool EndIfQuitAgreed()
    {
        if (!World.QuitRequested || !World.ConfirmQuit()) return false;
        World.Shutdown();
        return true;
    }

    /// <summary>Ends the application now, without asking: the process is going away.</summary>
    public void Quit()
    {
        if (!World.ShutDown) World.Shutdown();
    }
}
