/*
 * Loads a scene whose builder marks an object with DontDestroyOnLoad, then loads another, and
 * checks through a static counter that its component wakes once.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

public class SurvivingBuildTests
{
    private sealed class Waker : Component
    {
        public static int Awakes;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void An_object_a_scene_builder_marks_as_surviving_wakes_with_the_scene()
    {
        using var f = new EngineFixture();
        // The counter is static, so it outlives any one fixture and must be zeroed before the
        // load.
        Waker.Awakes = 0;
        f.Host.Scenes.Register("Keeper", _ =>
        {
            var go = new GameObject("Keeper");
            go.AddComponent<Waker>();
            go.DontDestroyOnLoad();
        });
        f.Host.LoadScene("Keeper");
        Assert.Equal(1, Waker.Awakes);
        f.Host.LoadScene("Empty");
        Assert.Equal(1, Waker.Awakes);
    }
}
