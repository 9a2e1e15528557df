using System.Collections;

namespace Tessel.Engine;

/// <summary>Anything a routine can wait on until it reports done.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}

/// <summary>Wait until the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait a number of seconds of scaled engine time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Wait a number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Wait until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>
/// An asynchronous routine resumed on the main thread. Yield null for the next frame, or one of the
/// wait objects, another routine, a nested enumerator or an <see cref="IAsyncOperation"/>.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component? Owner;
    internal object? Waiting;
    internal double WakeAt;
    internal bool AtEndOfFrame;

    public bool isDone { get; private set; }
    public bool Stopped { get; private set; }
    public Exception? Error { get; private set; }

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop()
    {
        if (isDone) return;
        Stopped = true;
        isDone = true;
        _stack.Clear();
        Owner?.Routines.Remove(this);
    }

    /// <summary>Whether the thing waited on lets the routine go on now.</summary>
    internal bool Ready(World w, bool endOfFrame)
    {
        if (AtEndOfFrame) return endOfFrame;
        if (endOfFrame) return false;
        switch (Waiting)
        {
            case null: return true;
            case WaitForSeconds: return w.Time.time >= WakeAt;
            case WaitForSecondsRealtime: return w.Time.realtimeSinceStartup >= WakeAt;
            case WaitUntil u: return u.Condition();
            case WaitWhile ww: return !ww.Condition();
            case IAsyncOperation op: return op.isDone;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    /// <summary>Runs until the next wait. Returns false once finished.</summary>
    internal bool Step(World w)
    {
        Waiting = null;
        AtEndOfFrame = false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                Log.Exception(e, $"routine of {Owner?.ToString() ?? "engine"} failed");
                Finish();
                return false;
            }
            if (Stopped) return false;
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: _stack.Push(nested); continue;
                case WaitForEndOfFrame: AtEndOfFrame = true; return true;
                case WaitForSeconds s: Waiting = s; WakeAt = w.Time.time + s.Seconds; return true;
                case WaitForSecondsRealtime r: Waiting = r; WakeAt = w.Time.realtimeSinceStartup + r.Seconds; return true;
                default:
                    Waiting = y;
                    // An operation that is already done still costs one frame, as a wait should.
                    return true;
            }
        }
        Finish();
        return false;
    }

    private void Finish()
    {
        isDone = true;
        Owner?.Routines.Remove(this);
    }
}

/// <summary>Keeps the live routines and resumes them in the frame phases.</summary>
internal sealed class Scheduler(World world)
{
    private readonly List<Routine> _live = new();

    public void Start(Routine r)
    {
        if (r.Step(world)) _live.Add(r);
    }

    public void Resume(bool endOfFrame)
    {
        if (_live.Count == 0) return;
        var snapshot = _live.ToArray();
        foreach (var r in snapshot)
        {
            if (r.isDone) { _live.Remove(r); continue; }
            if (r.Owner != null && (!Component.Alive(r.Owner) || !r.Owner.gameObject.activeInHierarchy))
            {
                r.Stop(); _live.Remove(r); continue;
            }
            bool ready;
            try { ready = r.Ready(world, endOfFrame); }
            catch (Exception e) { Log.Exception(e, "routine wait condition failed"); r.Stop(); _live.Remove(r); continue; }
            if (!ready) continue;
            if (!r.Step(world)) _live.Remove(r);
        }
    }

    public int Count => _live.Count;
    public void Clear() { foreach (var r in _live.ToArray()) r.Stop(); _live.Clear(); }
}
