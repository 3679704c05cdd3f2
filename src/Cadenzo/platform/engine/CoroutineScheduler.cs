/*
 * Steps iterator sequences from the caller's thread. Start runs a new sequence at once up to its
 * first real wait; Advance records that wait on the Coroutine, Tick resumes it when Ready says the
 * wait is over, and TickEndOfFrame does the same for end-of-frame waits. Stopping sets IsDone, and
 * Compact drops finished entries after a pass, so the running list keeps its indexes while it is
 * walked.
 */
namespace Cadenzo.Platform;

/// <summary>Runs timed sequences: after updates each frame, and again after drawing for end-of-frame waits.</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    public int Count => _running.Count;

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        var co = new Coroutine(owner);
        // The returned sequence is already done, so another sequence that yields it goes on at
        // once instead of waiting forever.
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warn("a sequence was started on inactive " + owner + "; it does not run");
            co.IsDone = true;
            return co;
        }
        co.Stack.Push(routine);
        // Listed before its first step, so a StopOwnedBy made from inside that step finds it. One
        // that finishes at once stays in Count until the next Compact.
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                // Marked but not removed, because this may be called by a step inside Tick, whose
                // loop relies on the indexes.
                _running[i].IsDone = true;
            }
        }
    }

    public void StopAll()
    {
        foreach (var co in _running)
        {
            co.IsDone = true;
        }
        _running.Clear();
        _endOfFrame.Clear();
    }

    /// <summary>Resumes every sequence whose wait is over (not end-of-frame waits).</summary>
    internal void Tick()
    {
        SlowestOwner = null;
        SlowestMs = 0;
        // Sequences started during the pass are appended past n, having already had their first
        // step in Start. The second bound ends the loop if a step calls StopAll and empties the
        // list.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.Wait == Coroutine.WaitKind.EndOfFrame)
            {
                continue;
            }
            // An inactive owner ends the sequence for good; it does not resume when the object is
            // active again.
            if (co.Owner != null && (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy))
            {
                co.IsDone = true;
                continue;
            }
            if (Ready(co))
            {
                double begin = Engine.TimeEach ? MonotonicClock.Seconds() : 0;
                Advance(co);
                double ms = Engine.TimeEach ? (MonotonicClock.Seconds() - begin) * 1000 : 0;
                if (ms > SlowestMs)
                {
                    SlowestMs = ms;
                    SlowestOwner = co.Owner?.GetType();
                }
            }
        }
        Compact();
    }

    /// <summary>The owner type of the sequence whose step took longest in the last <see cref="Tick"/> (frame log).</summary>
    public Type? SlowestOwner { get; private set; }

    public double SlowestMs { get; private set; }

    /// <summary>Resumes sequences that waited for the end of the frame.</summary>
    internal void TickEndOfFrame()
    {
        // The waiters are gathered before any is resumed, so one that yields another end-of-frame
        // wait is not resumed twice in this pass.
        _endOfFrame.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            if (!_running[i].IsDone && _running[i].Wait == Coroutine.WaitKind.EndOfFrame)
            {
                _endOfFrame.Add(_running[i]);
            }
        }
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            var co = _endOfFrame[i];
            if (co.IsDone)
            {
                continue;
            }
            if (co.Owner != null && (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy))
            {
                co.IsDone = true;
                continue;
            }
            Advance(co);
        }
        Compact();
    }

    private static bool Ready(Coroutine co)
    {
        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return Time.FrameCount > co.WaitFrame;
            case Coroutine.WaitKind.Seconds:
                // The tolerance absorbs rounding: a wait until 2.0 is over at 1.999995, since
                // adding 0.00001 passes 2.0.
                return Time.GameTime + 1e-5 >= co.WaitUntilTime;
            case Coroutine.WaitKind.RealSeconds:
                return Time.RealTime + 1e-5 >= co.WaitUntilTime;
            case Coroutine.WaitKind.Until:
                // Advance has already tested the condition in the frame of the yield, so the next
                // test waits for a later frame.
                return Time.FrameCount > co.WaitFrame && co.Condition!();
            case Coroutine.WaitKind.While:
                return Time.FrameCount > co.WaitFrame && !co.Condition!();
            case Coroutine.WaitKind.Completable:
                // If the awaited sequence finishes earlier in the same Tick, the waiter resumes in
                // that Tick; if it stands later in the list, the waiter resumes in the next one.
                return co.Awaited!.IsDone;
            default:
                return false;
        }
    }

    private void Advance(Coroutine co)
    {
        // Goes on within one call until a real wait, the end or a failure. When A yields iterator
        // B, B is pushed and stepped at once; when B ends it is popped and A continues, with no
        // frame lost.
        while (!co.IsDone)
        {
            if (co.Stack.Count == 0)
            {
                co.IsDone = true;
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("a timed sequence" + (co.Owner != null ? " of " + co.Owner : "") + " failed: " + e);
                // A failure in a nested iterator ends the whole sequence, outer iterators
                // included, while other sequences keep running.
                co.IsDone = true;
                return;
            }
            // The step may have stopped its own sequence, so its yielded value is ignored.
            if (co.IsDone)
            {
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            co.WaitFrame = Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.Seconds;
                    // Even a wait of 0 seconds gives up control here and ends at a later Tick
                    // check.
                    co.WaitUntilTime = Time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = Coroutine.WaitKind.RealSeconds;
                    co.WaitUntilTime = Time.RealTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    if (u.Condition())
                    {
                        continue;
                    }
                    co.Wait = Coroutine.WaitKind.Until;
                    co.Condition = u.Condition;
                    return;
                case WaitWhile ww:
                    if (!ww.Condition())
                    {
                        continue;
                    }
                    co.Wait = Coroutine.WaitKind.While;
                    co.Condition = ww.Condition;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                // A yielded Coroutine or AsyncOperation lands here; one that is already done costs
                // no wait.
                case ICompletable c:
                    if (c.IsDone)
                    {
                        continue;
                    }
                    co.Wait = Coroutine.WaitKind.Completable;
                    co.Awaited = c;
                    return;
                default:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Compact()
    {
        // Shifts live entries down in place, keeping their order: [a, done, c] becomes [a, c, c]
        // with w = 2, then the last slot is cut.
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            if (!_running[r].IsDone)
            {
                _running[w++] = _running[r];
            }
        }
        if (w < _running.Count)
        {
            _running.RemoveRange(w, _running.Count - w);
        }
    }
}
