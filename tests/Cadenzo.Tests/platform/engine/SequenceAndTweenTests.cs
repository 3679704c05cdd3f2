/*
 * Pins the frame timing of coroutines, tweens and animator triggers, all driven by Host.Step on an
 * EngineFixture. Probe counts its Update calls and keeps a log, which lets a coroutine record how
 * many updates had run when it resumed. The remaining tests check end values, the number of
 * completions, and that destroying an object ends what was running on it.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

public class SequenceAndTweenTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_that_frames_updates()
    {
        using var f = new EngineFixture();
        var p = new GameObject("p").AddComponent<Probe>();
        // Brings Updates to 1 before the coroutine starts. The next frame's update makes it 2
        // before the end-of-frame wait resumes, and the null wait resumes after the third.
        f.Host.Step();
        IEnumerator Run()
        {
            yield return WaitForEndOfFrame.Instance;
            p.Log.Add("eof after " + p.Updates);
            yield return null;
            p.Log.Add("next after " + p.Updates);
        }
        p.StartCoroutine(Run());
        f.Host.Step(2);
        Assert.Equal(new[] { "eof after 2", "next after 3" }, p.Log);
    }

    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1.6f, 1f / 60f, 96)]
    [InlineData(0.3f, 0.1f, 3)]
    public void Seconds_wait_resumes_on_the_first_frame_at_or_past_the_time(float seconds, float dt, int expectedFrames)
    {
        using var f = new EngineFixture();
        var p = new GameObject("p").AddComponent<Probe>();
        // Stays at -1 if the wait never ends, which cannot be mistaken for a frame count.
        int frames = -1;
        IEnumerator Run()
        {
            long start = Time.FrameCount;
            yield return new WaitForSeconds(seconds);
            frames = (int)(Time.FrameCount - start);
        }
        p.StartCoroutine(Run());
        // Five spare frames let a late wait finish and report its real count. The expected counts
        // are time over step, such as 1.6 * 60 = 96 or 0.3 / 0.1 = 3; sums of such floats can miss
        // the exact time slightly, yet must not cost an extra frame.
        f.Host.Step(expectedFrames + 5, dt);
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Until_waits_for_the_condition_and_a_nested_sequence_finishes_first()
    {
        using var f = new EngineFixture();
        var p = new GameObject("p").AddComponent<Probe>();
        bool flag = false;
        IEnumerator Inner()
        {
            yield return null;
            p.Log.Add("inner");
        }
        IEnumerator Run()
        {
            // Yielding an iterator runs it to its end first, so "inner" is logged before the
            // condition is looked at.
            yield return Inner();
            yield return new WaitUntil(() => flag);
            p.Log.Add("flag");
        }
        var co = p.StartCoroutine(Run());
        f.Host.Step(5);
        Assert.Equal(new[] { "inner" }, p.Log);
        flag = true;
        f.Host.Step();
        Assert.Equal(new[] { "inner", "flag" }, p.Log);
        Assert.True(co.IsDone);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    public void Tween_reaches_its_end_value_exactly_and_completes_once(Ease ease)
    {
        using var f = new EngineFixture();
        var go = new GameObject("t");
        int completions = 0;
        go.TweenScale(new Vector3(2, 3, 1), 0.5f).SetEase(ease).OnComplete(() => completions++);
        // Ten frames leave the tween under way and forty more carry it past its end. The
        // comparison after that has no tolerance, so the last write must be the target itself and
        // not an eased value close to it.
        f.Host.Step(10);
        Assert.NotEqual(new Vector3(2, 3, 1), go.LocalScale);
        f.Host.Step(40);
        Assert.Equal(new Vector3(2, 3, 1), go.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void OutBack_overshoots_and_integer_tween_writes_whole_steps()
    {
        using var f = new EngineFixture();
        Assert.True(Tween.Evaluate(Ease.OutBack, 0.7f) > 1f);
        var seen = new List<int>();
        Tweens.Int(300, 200, 0.5f, v => seen.Add(v));
        f.Host.Step(40);
        Assert.Equal(200, seen[^1]);
        Assert.All(seen, v => Assert.InRange(v, 200, 300));
        // Half a second should give about one write per frame, roughly 3.3 lower each time.
        Assert.True(seen.Count >= 29);
        // Equal to its own descending sort means the values never rise; repeats would be allowed.
        Assert.Equal(seen.OrderByDescending(v => v), seen);
    }

    [Fact]
    public void Destroyed_target_kills_its_tweens_and_sequences()
    {
        using var f = new EngineFixture();
        var go = new GameObject("t");
        var p = go.AddComponent<Probe>();
        bool completed = false;
        go.TweenScale(2f, 1f).OnComplete(() => completed = true);
        IEnumerator Forever()
        {
            // Has no exit of its own, so IsDone can become true only because the object was
            // destroyed.
            while (true)
            {
                yield return null;
            }
        }
        var co = p.StartCoroutine(Forever());
        GameObject.Destroy(go);
        // Well past the tween's one second, so a surviving tween would have completed and set the
        // flag.
        f.Host.Step(120);
        Assert.False(completed);
        Assert.True(co.IsDone);
        Assert.Equal(0, f.Host.ActiveTweenCount);
    }

    [Fact]
    public void Animator_trigger_plays_its_state_and_counts()
    {
        using var f = new EngineFixture();
        var go = new GameObject("a");
        var anim = go.AddComponent<Animator>();
        int shown = 0;
        // The cast fixes the delegate type of a lambda that does nothing.
        anim.AddState("idle", (Action<Animator>)(_ => { }))
            .AddState("show", a => { shown++; a.GameObject.TweenScale(1.5f, 0.2f); })
            .AddTrigger("show", "show");
        // The state's action runs inside SetTrigger: shown is already 2 before any frame is
        // stepped, and firing the trigger of the current state plays it again.
        anim.SetTrigger("show");
        anim.SetTrigger("show");
        // A name without a state is still counted and remembered as the last trigger, but leaves
        // CurrentState alone.
        anim.SetTrigger("unknown");
        Assert.Equal("show", anim.CurrentState);
        Assert.Equal(2, anim.TriggerCount("show"));
        Assert.Equal(1, anim.TriggerCount("unknown"));
        Assert.Equal("unknown", anim.LastTrigger);
        Assert.Equal(2, shown);
        f.Host.Step(30);
        // The single-number scale applies to x and y only; z stays 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), go.LocalScale);
    }
}
