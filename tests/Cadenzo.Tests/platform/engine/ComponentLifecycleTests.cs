/*
 * Pins down when the engine calls a component's lifecycle methods, using small components that
 * record each call. Recorder logs its steps to its own list and, when set, to a shared static list
 * that shows the order between objects. Sequencer counts how often its coroutine is resumed. The
 * tests add components, step the host frame by frame and compare the recorded calls.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

public class ComponentLifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Steps = new();
        public string Label = "";
        public static List<string>? Shared;

        private void Add(string s)
        {
            Steps.Add(s);
            // Label is read at the time of the call, so steps that run inside AddComponent are
            // logged with an empty label.
            Shared?.Add(Label + ":" + s);
        }

        protected override void Awake() => Add("awake");

        protected override void OnEnable() => Add("enable");

        protected override void Start() => Add("start");

        protected internal override void Update() => Add("update");

        protected override void OnDisable() => Add("disable");

        protected override void OnDestroy() => Add("destroy");
    }

    private sealed class Sequencer : Component
    {
        public int Ticks;

        public IEnumerator Run()
        {
            while (true)
            {
                // Counting comes before the yield, so the first tick happens as soon as the
                // coroutine starts.
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Steps_run_in_order_with_start_before_first_update()
    {
        using var f = new EngineFixture();
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, r.Steps);
        f.Host.Step(2);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, r.Steps);
        r.GameObject.SetActive(false);
        f.Host.Step();
        r.GameObject.SetActive(true);
        // Destruction is deferred: the object still gets one update in the next frame, then
        // disable and destroy. Enabling it again did not repeat start.
        GameObject.Destroy(r.GameObject);
        f.Host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "enable", "update", "disable", "destroy" }, r.Steps);
    }

    [Fact]
    public void Updates_follow_creation_order()
    {
        using var f = new EngineFixture();
        Recorder.Shared = new List<string>();
        try
        {
            var parent = new GameObject("p");
            var b = new GameObject("b", parent).AddComponent<Recorder>();
            b.Label = "b";
            var a = new GameObject("a").AddComponent<Recorder>();
            a.Label = "a";
            // Drops the unlabelled awake and enable entries, leaving only what the frame adds.
            Recorder.Shared.Clear();
            f.Host.Step();
            Assert.Equal(new[] { "b:start", "a:start", "b:update", "a:update" }, Recorder.Shared);
        }
        finally
        {
            // The list is static, so leaving it set would let recorders in other tests write to
            // it.
            Recorder.Shared = null;
        }
    }

    [Fact]
    public void Inactive_object_is_not_awakened_until_activated_and_disable_stops_sequences()
    {
        using var f = new EngineFixture();
        var go = new GameObject("x", active: false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(r.Steps);
        go.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, r.Steps);

        var s = new GameObject("s").AddComponent<Sequencer>();
        var co = s.StartCoroutine(s.Run());
        f.Host.Step(3);
        // One tick from StartCoroutine itself and one for each of the three frames.
        Assert.Equal(4, s.Ticks);
        s.GameObject.SetActive(false);
        f.Host.Step(3);
        Assert.Equal(4, s.Ticks);
        // Deactivating the object ends the coroutine for good rather than pausing it.
        Assert.True(co.IsDone);
    }
}
