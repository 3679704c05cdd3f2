/*
 * Checks how scene loading deals with work that outlasts a builder's own code: tasks yielded from
 * an iterator, and tasks handed over through SceneManager.AddBuildWork while the builder runs.
 * LoadSceneAsync spreads a load over the frames driven by Host.Step, whereas LoadSceneNow finishes
 * it before returning, blocking on unfinished tasks. The last test pins the order of the
 * hand-over: old scene destroyed, OldSceneReleased raised, new components woken.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

/// <summary>Builders that wait for work under way and hand work to other threads.</summary>
public class SceneBuildWorkTests
{
    [Fact]
    public void A_builder_yielding_a_task_goes_on_only_once_it_is_done_and_a_forced_load_waits_for_it()
    {
        using var f = new EngineFixture();
        // Completed by hand, so no number of frames can finish the load before SetResult is
        // called.
        var painted = new TaskCompletionSource();
        var parts = new List<string>();
        f.Host.Scenes.Register("Waits", new SceneBuilder(_ => Build(painted.Task, parts)));

        var op = f.Host.Scenes.LoadSceneAsync("Waits");
        f.Host.Step(20);
        Assert.Equal(new[] { "before" }, parts);
        Assert.False(op.IsDone);
        painted.SetResult();
        f.Host.Step(3);
        Assert.Equal(new[] { "before", "after" }, parts);
        Assert.True(op.IsDone);

        // A load built at once waits for the task on the spot (another thread finishes it).
        parts.Clear();
        // Runs on the thread pool, so it can finish while LoadSceneNow blocks the test's thread; a
        // task that needed another Step would never complete here.
        var later = Task.Run(async () => await Task.Delay(50));
        f.Host.Scenes.Register("WaitsNow", new SceneBuilder(_ => Build(later, parts)));
        f.Host.Scenes.LoadSceneNow("WaitsNow");
        Assert.Equal(new[] { "before", "after" }, parts);
        Assert.True(later.IsCompleted);
    }

    private static IEnumerator Build(Task wait, List<string> parts)
    {
        parts.Add("before");
        new GameObject("Before");
        yield return wait;
        parts.Add("after");
        new GameObject("After");
    }

    [Fact]
    public void Build_work_that_fails_is_logged_and_the_scene_still_opens_after_the_rest_is_done()
    {
        using var f = new EngineFixture();
        var lines = new List<string>();
        // The sink is static, so the finally block clears it even when an assertion throws.
        Log.Sink = lines.Add;
        try
        {
            int done = 0;
            f.Host.Scenes.Register("Works", _ =>
            {
                Assert.True(SceneManager.CanTakeBuildWork);
                // The callback counts up for the failed task too: done reaches 2, one for this
                // task and one for the sleeping one.
                SceneManager.AddBuildWork(Task.Run(() => throw new InvalidOperationException("broken picture")), () => done++);
                SceneManager.AddBuildWork(Task.Run(() => Thread.Sleep(30)), () => done++);
                new GameObject("Probe");
            });
            // Registering does not run the builder, and work is accepted only during a build,
            // hence false here and true inside the lambda.
            Assert.False(SceneManager.CanTakeBuildWork);
            f.Host.Scenes.LoadSceneNow("Works");

            Assert.Equal("Works", f.Host.Scenes.ActiveScene.Name);
            Assert.NotNull(f.Host.Find("Probe"));
            Assert.Equal(2, done);
            Assert.Equal(0, f.Host.Scenes.PendingBuildWork);
            Assert.Contains(lines, l => l.Contains("broken picture", StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = null;
        }
    }

    private sealed class Wakes : Component
    {
        public bool Woke { get; private set; }

        protected override void Awake() => Woke = true;
    }

    [Fact]
    public void The_old_scene_is_released_a_frame_before_the_new_one_wakes_and_a_forced_load_does_both_at_once()
    {
        using var f = new EngineFixture();
        Wakes? next = null;
        f.Host.Scenes.Register("Old", _ => new GameObject("OldRoot"));
        f.Host.Scenes.Register("New", _ => next = new GameObject("NewRoot").AddComponent<Wakes>());
        f.Host.Scenes.LoadSceneNow("Old");
        var oldRoot = f.Host.Find("OldRoot")!;
        var released = new List<string>();
        // The handler reads oldRoot and next when the event fires, not when it is attached; the
        // builder has set next by then, so the null-forgiving access holds.
        f.Host.Scenes.OldSceneReleased += scene => released.Add(scene.Name + (oldRoot.IsDestroyed ? " gone" : " live") + (next!.Woke ? " new awake" : " new asleep"));

        var op = f.Host.Scenes.LoadSceneAsync("New");
        f.Host.Step();
        Assert.Equal(new[] { "Old gone new asleep" }, released);
        Assert.False(op.IsDone);
        f.Host.Step();
        Assert.True(op.IsDone);
        Assert.True(next!.Woke);
        Assert.Equal("New", f.Host.Scenes.ActiveScene.Name);

        // Forced (start-up): released and activated in the same call.
        released.Clear();
        // Points the captured variable at the root that is now to be released, so that the last
        // assertion checks the right object.
        oldRoot = f.Host.Find("NewRoot")!;
        f.Host.Scenes.LoadSceneNow("Old");
        Assert.Equal("Old", f.Host.Scenes.ActiveScene.Name);
        Assert.Single(released);
        Assert.True(oldRoot.IsDestroyed);
    }
}
