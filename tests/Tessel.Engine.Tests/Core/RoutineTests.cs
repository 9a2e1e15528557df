/*
 * Checks when coroutines resume, counted in host steps of 0.1 s each. Setup gives every test a
 * fresh world and an owner component; tests start routines on it and step the host. StartCoroutine
 * itself runs the body up to its first wait, so the first step already performs the first resume.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Owner : Component { }

    private static (HeadlessHost host, Owner owner) Setup()
    {
        World.Reset();
        var host = new HeadlessHost { FrameDelta = 0.1f };
        var owner = new GameObject("owner").AddComponent<Owner>();
        // One step before handing out the owner, so that its first frame is over when a test
        // begins to count.
        host.Step();
        return (host, owner);
    }

    public static IEnumerable<object[]> Waits => new[]
    {
        // what the routine yields, frames after which it must still wait, frames after which it must be done
        new object[] { "null", 0, 1 },
        new object[] { "seconds", 2, 4 },        // 0.35 s at 0.1 s per frame
        new object[] { "until", 2, 3 },          // condition true from frame 3 on
        new object[] { "nested", 1, 2 },         // nested enumerator of two frames
        new object[] { "routine", 1, 2 },        // another routine of two frames: resumes in the frame it ends
        new object[] { "task", 0, 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_kind_of_wait_resumes_when_due(string kind, int stillWaitingAfter, int doneBy)
    {
        var (host, owner) = Setup();
        // The "until" condition captures this variable and the loop below advances it, so it must
        // be declared outside the loop.
        int frame = 0;
        bool done = false;
        var tcs = new TaskCompletionSource();
        IEnumerator TwoFrames() { yield return null; yield return null; }
        IEnumerator Body()
        {
            switch (kind)
            {
                case "null": yield return null; break;
                case "seconds": yield return new WaitForSeconds(0.35f); break;
                case "until": yield return new WaitUntil(() => frame >= 3); break;
                case "nested": yield return TwoFrames(); break;
                case "routine": yield return owner.StartCoroutine(TwoFrames()); break;
                case "task": yield return tcs.Task; break;
            }
            done = true;
        }
        owner.StartCoroutine(Body());
        // Two bounds per case: still waiting through stillWaitingAfter, finished by doneBy. For
        // "seconds", 0.35 s is not reached after two frames (0.2 s) but is after four (0.4 s);
        // frame 3 is left open.
        for (frame = 1; frame <= doneBy; frame++)
        {
            // The task completes just before the fourth step, leaving frames 4 and 5 for the
            // routine to resume.
            if (kind == "task" && frame == 4) tcs.SetResult();
            host.Step();
            if (frame <= stillWaitingAfter) Assert.False(done, $"{kind} finished early at frame {frame}");
        }
        Assert.True(done, $"{kind} not finished after {doneBy} frames");
    }

    [Fact]
    public void Starting_runs_to_the_first_wait_and_end_of_frame_comes_after_late_update()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator Body() { log.Add("start"); yield return WaitForEndOfFrame.Instance; log.Add("end of frame"); }
        owner.StartCoroutine(Body());
        Assert.Equal(new[] { "start" }, log);
        host.Step();
        Assert.Equal(new[] { "start", "end of frame" }, log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_a_failing_routine_does_not_stop_others()
    {
        var (host, owner) = Setup();
        int ticks = 0, otherTicks = 0;
        IEnumerator Forever(Action a) { while (true) { a(); yield return null; } }
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine failure"); }
        var other = new GameObject("other").AddComponent<Owner>();
        owner.StartCoroutine(Forever(() => ticks++));
        other.StartCoroutine(Forever(() => otherTicks++));
        var failing = other.StartCoroutine(Fails());
        // The failing routine passes its first wait in the first of these steps and throws. Its
        // error is kept on the routine, which counts as done.
        host.Step(2);
        Assert.True(failing.isDone);
        Assert.NotNull(failing.Error);
        GameObject.Destroy(owner.gameObject);
        // Destruction waits for the end of the frame, so the routine may still tick in this step.
        // The count is taken only afterwards.
        host.Step();
        int at = ticks;
        host.Step(3);
        Assert.Equal(at, ticks);
        // One tick on starting plus one in each of the six steps would make seven; five is a
        // looser bound that still shows the routine outlived both the failure and the other owner.
        Assert.True(otherTicks >= 5);
    }
}
