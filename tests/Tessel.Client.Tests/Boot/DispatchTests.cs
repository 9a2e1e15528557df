/*
 * Checks how messages sent through AppFacade reach commands and views. Receivers append to a
 * shared list in the order they are called, and the tests compare that whole list, so a missing,
 * extra or misplaced delivery fails. The facade and controller are process-wide, which is why each
 * test begins with a reset.
 */
namespace Tessel.Client.Tests.Boot;

public class DispatchTests
{
    private sealed class RecordingView(string name, List<string> log) : IView
    {
        public void OnMessage(IMessage m) => log.Add($"{name}:{m.Name}:{m.Body}");
    }

    private sealed class RecordingCommand : ICommand
    {
        /// <summary>
        /// Static because the dispatcher creates the command from its type, leaving the test no
        /// instance to hand a list to. The test must set both statics before sending.
        /// </summary>
        public static List<string> Log = new();
        public static int Instances;
        public RecordingCommand() => Instances++;
        public void Execute(IMessage m) => Log.Add($"cmd:{m.Name}:{m.Body}");
    }

    /// <summary>A receiver that sends and subscribes from inside its handler: the lock must already be released.</summary>
    private sealed class ReentrantView(List<string> log) : IView
    {
        public void OnMessage(IMessage m)
        {
            log.Add("reentrant:" + m.Name);
            // Subscribes itself to B and sends B while still handling A. The nested call gets the
            // name B, skips this branch and so ends the recursion.
            if (m.Name == "A") { Controller.Instance.RegisterViewCommand(this, new[] { "B" }); AppFacade.Instance.SendMessageCommand("B", 2); }
        }
    }

    [Fact]
    public void A_command_wins_over_views_and_gets_a_fresh_object_per_message()
    {
        AppFacade.ResetForTests();
        var log = new List<string>();
        RecordingCommand.Log = log;
        RecordingCommand.Instances = 0;
        var f = AppFacade.Instance;
        var v = new RecordingView("v", log);
        Controller.Instance.RegisterViewCommand(v, new[] { "X", "Y" });
        f.RegisterCommand("X", typeof(RecordingCommand));
        // The view is subscribed to X as well, yet only the command hears it while it is
        // registered.
        f.SendMessageCommand("X", 1);
        f.SendMessageCommand("X", 2);
        f.SendMessageCommand("Y", 3);
        f.RemoveCommand("X");
        // With the command removed, the view's older subscription to X takes effect again.
        f.SendMessageCommand("X", 4);
        Assert.Equal(new[] { "cmd:X:1", "cmd:X:2", "v:Y:3", "v:X:4" }, log);
        // Two X messages reached the command, so two objects were made; one shared object would
        // give 1.
        Assert.Equal(2, RecordingCommand.Instances);
    }

    [Fact]
    public void Views_are_told_in_subscription_order_and_unsubscribed_names_are_dropped()
    {
        AppFacade.ResetForTests();
        var log = new List<string>();
        var f = AppFacade.Instance;
        var a = new RecordingView("a", log);
        var b = new RecordingView("b", log);
        var c = Controller.Instance;
        c.RegisterViewCommand(a, new[] { "M" });
        c.RegisterViewCommand(b, new[] { "M", "N" });
        c.RegisterViewCommand(a, new[] { "M" }); // a name the view already has is not added twice
        f.SendMessageCommand("M");
        c.RemoveViewCommand(b, new[] { "M" });
        f.SendMessageCommand("M");
        f.SendMessageCommand("N");
        // A name without receivers must pass quietly, adding nothing and throwing nothing.
        f.SendMessageCommand("nobody");
        // A null body is logged as nothing, hence the trailing colon.
        Assert.Equal(new[] { "a:M:", "b:M:", "a:M:", "b:N:" }, log);
    }

    [Fact]
    public void Receivers_run_outside_the_lock_so_they_may_send_and_subscribe()
    {
        AppFacade.ResetForTests();
        var log = new List<string>();
        var v = new ReentrantView(log);
        Controller.Instance.RegisterViewCommand(v, new[] { "A" });
        // Dispatch runs on another thread so that a hang becomes a failed assertion after five
        // seconds instead of blocking the test run.
        var t = Task.Run(() => AppFacade.Instance.SendMessageCommand("A"));
        Assert.True(t.Wait(TimeSpan.FromSeconds(5)), "dispatch deadlocked");
        Assert.Equal(new[] { "reentrant:A", "reentrant:B" }, log);
    }
}
