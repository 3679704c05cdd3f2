using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

/// <summary>
/// What keeps one test's state out of the next: frames wait for background work in wall-clock time,
/// a new host ends one still running, and the per-test check names the test that left a host behind.
/// </summary>
public sealed class TestIsolationTests
{
    private sealed class Keeper : Component
    {
        public static Keeper? Instance { get; private set; }

        protected override void Awake() => Instance = this;

        /// <summary>
        /// Clears the field only if it still points to this object, so an old Keeper destroyed
        /// after a newer one woke up does not wipe out the newer one.
        /// </summary>
        protected override void OnDestroy()
        {
            if (Instance == this)
            {
                Instance = null;
            }
        }
    }

    [Fact]
    public void A_frame_sees_a_slow_worker_result_on_the_next_frame_however_long_the_work_takes()
    {
        using var f = new EngineFixture();
        // Stays at -1 if the coroutine never gets past its wait, which the final assert would then
        // show.
        long seenAtFrame = -1;
        IEnumerator Wait()
        {
            // Slower than many simulated seconds of frames would be on an idle machine.
            var work = Workers.Run(() =>
            {
                Thread.Sleep(300);
                return 42;
            });
            long started = Time.FrameCount;
            yield return new WaitUntil(() => work.IsCompleted);
            seenAtFrame = Time.FrameCount - started;
            Assert.Equal(42, work.Result);
        }
        var owner = new GameObject("Owner").AddComponent<Keeper>();
        owner.StartCoroutine(Wait());
        // Two frames run far faster than the 300 ms of work, so the result can be seen on the
        // second one only if the engine waits for the pending worker.
        f.Host.Step(2);

        Assert.Equal(1, seenAtFrame);
        Assert.Equal(0, Workers.Pending);
    }

    [Fact]
    public void A_new_host_ends_the_one_still_running_so_its_singletons_go_with_it()
    {
        // Deliberately not disposed: the EngineFixture created below has to end it.
        var first = new GameHost(new GameServices());
        new GameObject("Keeper").AddComponent<Keeper>();
        first.Step();
        Assert.NotNull(Keeper.Instance);

        using var second = new EngineFixture();

        Assert.True(first.IsDisposed);
        Assert.True(first.EndedByNextHost);
        Assert.Null(Keeper.Instance);
    }

    [Fact]
    public void A_host_left_running_fails_the_next_test_with_the_leaking_tests_name_and_is_ended()
    {
        var check = new ProcessStateCheckAttribute();
        var leaker = typeof(TestIsolationTests).GetMethod(nameof(Leaking_test_stand_in), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var next = typeof(TestIsolationTests).GetMethod(nameof(Next_test_stand_in), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var leaked = new EngineFixture();
        new GameObject("Keeper").AddComponent<Keeper>();
        leaked.Host.Step();

        // The host is already running at this point, yet the first Before must not throw. After
        // notes who left it behind, and the Before of the next test throws with that name and ends
        // the host.
        check.Before(leaker);
        check.After(leaker);
        var e = Assert.Throws<InvalidOperationException>(() => check.Before(next));
        check.After(next);

        Assert.Contains("TestIsolationTests.Leaking_test_stand_in left a game host that was never disposed", e.Message, StringComparison.Ordinal);
        Assert.True(leaked.Host.IsDisposed);
        Assert.Null(Keeper.Instance);
        Assert.Null(GameHost.Current);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("lobby")]
    [InlineData("carousel")]
    public void A_harness_that_fails_while_it_is_built_takes_its_host_with_it(string harness)
    {
        Action<MemoryKeyValueStore> broken = _ => throw new InvalidOperationException("broken fixture");
        // The lambdas put off the construction until Assert.Throws runs it. Any name but "play"
        // and "lobby" builds the carousel.
        Action build = harness switch
        {
            "play" => () => _ = new Gameplay.PlayHarness("{\"Notes\":[]}", before: _ => throw new InvalidOperationException("broken fixture")),
            "lobby" => () => _ = new Lobby.LobbyWorld(seed: broken),
            _ => () => _ = new Lobby.CarouselWorld(Lobby.CarouselWorld.Songs(2), seed: broken),
        };

        // The message is compared to be sure that the planted exception came out and not some
        // other failure during construction.
        Assert.Equal("broken fixture", Assert.Throws<InvalidOperationException>(build).Message);
        // Current may be empty or may still point to the ended host, and both count as cleaned up.
        Assert.True(GameHost.Current is null or { IsDisposed: true }, "the harness's host is still running");
    }

    // Stand-ins named by the check above; they are not tests.
    internal static void Leaking_test_stand_in()
    {
    }

    internal static void Next_test_stand_in()
    {
    }
}
