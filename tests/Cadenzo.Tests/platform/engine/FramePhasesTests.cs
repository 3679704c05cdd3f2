/*
 * Loads a scene whose parts each sleep in a known phase, then reads the host's phase report after
 * each frame. Build runs in three parts, the last held back by a task that the test completes, and
 * that part adds components that are slow in start, update or coroutine. Sleeps last 25 ms and are
 * checked against 20 ms, which leaves room for timer error. The order of the steps matters,
 * because each assertion belongs to one particular frame.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

/// <summary>What a frame was made of, as the frame log reports it: each phase's time and the slowest component.</summary>
public class FramePhasesTests
{
    /// <summary>
    /// Does nothing in either method, so it must lose to the slow components when the slowest is
    /// named.
    /// </summary>
    private sealed class Quick : Component
    {
        protected override void Start()
        {
        }

        protected internal override void Update()
        {
        }
    }

    private sealed class SlowStart : Component
    {
        protected override void Start() => Thread.Sleep(25);
    }

    private sealed class SlowUpdate : Component
    {
        protected internal override void Update() => Thread.Sleep(25);
    }

    private sealed class SlowSequence : Component
    {
        /// <summary>
        /// The coroutine runs up to its first yield here, so its sleep falls in the next frame's
        /// sequences and not in this start.
        /// </summary>
        protected override void Start() => StartCoroutine(Run());

        private static IEnumerator Run()
        {
            yield return null;
            Thread.Sleep(25);
        }
    }

    private static IEnumerator Build(Task painted)
    {
        new GameObject("First").AddComponent<Quick>();
        yield return null;
        // Ends the second part. The build resumes only after the task completes, so the test
        // decides when the third part runs.
        yield return painted;
        Thread.Sleep(25);
        var o = new GameObject("Second");
        o.AddComponent<Quick>();
        o.AddComponent<SlowStart>();
        o.AddComponent<SlowUpdate>();
        o.AddComponent<SlowSequence>();
    }

    [Fact]
    public void Each_phase_of_a_scene_change_is_timed_and_the_slowest_component_named()
    {
        using var f = new EngineFixture();
        f.Host.TimeEachComponent = true;
        var painted = new TaskCompletionSource();
        f.Host.Scenes.Register("Parts", new SceneBuilder(_ => Build(painted.Task)));
        f.Host.Scenes.SceneLoaded += _ => Thread.Sleep(25);
        f.Host.Scenes.LoadSceneAsync("Parts");

        f.Host.Step();
        Assert.Equal(1, f.Host.Phases.BuildStep);
        f.Host.Step();
        Assert.Equal(2, f.Host.Phases.BuildStep);
        // Waiting for work under way is not a part of the build.
        f.Host.Step();
        Assert.Equal(0, f.Host.Phases.BuildStep);
        painted.SetResult();
        f.Host.Step();
        var activation = f.Host.Phases;
        // The last part and the scene-loaded handlers run in the same frame.
        Assert.Equal(3, activation.BuildStep);
        Assert.True(activation.BuildMs >= 20, $"build step {activation.BuildMs} ms");
        Assert.True(activation.LoadedMs >= 20, $"scene-change handlers {activation.LoadedMs} ms");
        // Components added by the last part start in the next frame, so this one has almost no
        // start time; the check rounds to one decimal.
        Assert.Equal(0, activation.StartsMs, 1);

        f.Host.Step();
        var first = f.Host.Phases;
        Assert.Equal(0, first.BuildStep);
        Assert.Equal(0, first.LoadedMs);
        Assert.Equal(typeof(SlowStart), first.SlowestStart);
        Assert.True(first.StartsMs >= 20 && first.SlowestStartMs >= 20, $"start steps {first.StartsMs} ms");
        Assert.Equal(typeof(SlowUpdate), first.SlowestUpdate);
        Assert.True(first.UpdatesMs >= 20, $"updates {first.UpdatesMs} ms");

        f.Host.Step();
        var second = f.Host.Phases;
        Assert.Null(second.SlowestStart);
        // The coroutine begun in the previous frame resumes past its yield and sleeps here.
        Assert.Equal(typeof(SlowSequence), second.SlowestSequence);
        Assert.True(second.SequencesMs >= 20, $"sequences {second.SequencesMs} ms");

        // Without the frame log's ask the phases are still timed, the components are not.
        f.Host.TimeEachComponent = false;
        f.Host.Step();
        var third = f.Host.Phases;
        Assert.True(third.UpdatesMs >= 20, $"updates {third.UpdatesMs} ms");
        Assert.Null(third.SlowestUpdate);
    }
}
