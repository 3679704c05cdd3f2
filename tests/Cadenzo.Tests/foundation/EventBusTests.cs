/*
 * Checks the event bus through the register, post and remove calls a component makes on itself.
 * Listener only counts its calls, so each test reads the order and number of deliveries from
 * Calls. The later tests follow the bus object itself: it appears on the first post, stays the
 * only one, and goes with its scene or its host.
 */
using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Foundation;

public class EventBusTests
{
    private sealed class Listener : Component
    {
        public int Calls;

        public void OnEvent(object? param) => Calls++;
    }

    [Fact]
    public void Duplicates_are_called_twice_and_a_fresh_callback_removes_the_last_one()
    {
        using var f = new EngineFixture();
        var l = new GameObject("l").AddComponent<Listener>();
        l.RegisterListener(EventID.OnGamePause, l.OnEvent);
        l.RegisterListener(EventID.OnGamePause, l.OnEvent);
        l.PostEvent(EventID.OnGamePause);
        Assert.Equal(2, l.Calls);
        // A new delegate equals the registered one because target and method match. It takes out
        // just one of the two entries, so the next post adds one call: 2 becomes 3.
        l.RemoveListener(EventID.OnGamePause, new Action<object?>(l.OnEvent));
        l.PostEvent(EventID.OnGamePause);
        Assert.Equal(3, l.Calls);
        l.RemoveListener(EventID.OnGamePause, l.OnEvent);
        l.PostEvent(EventID.OnGamePause);
        Assert.Equal(3, l.Calls);
        // Removing a callback that was not registered for this event must pass without an
        // exception.
        l.RemoveListener(EventID.OnGameResume, l.OnEvent);
    }

    [Fact]
    public void Listeners_added_during_a_post_wait_for_the_next_post()
    {
        using var f = new EngineFixture();
        var l = new GameObject("l").AddComponent<Listener>();
        // The lambda adds OnEvent on each post. The first post must not reach it, giving 0. The
        // second reaches the one added earlier but not the one being added, giving 1 and not 2.
        l.RegisterListener(EventID.SceneLoadDone, _ => l.RegisterListener(EventID.SceneLoadDone, l.OnEvent));
        l.PostEvent(EventID.SceneLoadDone);
        Assert.Equal(0, l.Calls);
        l.PostEvent(EventID.SceneLoadDone);
        Assert.Equal(1, l.Calls);
    }

    [Fact]
    public void The_bus_is_made_on_first_use_one_only_and_goes_with_its_scene()
    {
        using var f = new EngineFixture();
        f.Host.Scenes.Register("Other", _ => { });
        Assert.False(EventDispatcher.HasInstance());
        var l = new GameObject("l").AddComponent<Listener>();
        l.PostEvent(EventID.None);
        Assert.True(EventDispatcher.HasInstance());
        var bus = EventDispatcher.Instance;
        Assert.Equal("Singleton - EventDispatcher", bus.GameObject.Name);
        l.RegisterListener(EventID.OnGameResume, l.OnEvent);

        // A second bus gives way to the first within a frame, and the listener registered on the
        // first must survive that.
        var second = new GameObject("second").AddComponent<EventDispatcher>();
        f.Host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(bus, EventDispatcher.Instance);
        l.PostEvent(EventID.OnGameResume);
        Assert.Equal(1, l.Calls);

        f.Host.LoadScene("Other");
        // Registrations go with the bus, so the post below leaves Calls at 1.
        Assert.False(EventDispatcher.HasInstance());
        l.PostEvent(EventID.OnGameResume);
        Assert.Equal(1, l.Calls);
    }

    [Fact]
    public void A_component_that_posts_as_it_is_disabled_leaves_no_bus_behind_its_host()
    {
        // Disposed by hand and not with using, because the last check has to run after the host is
        // gone.
        var f = new EngineFixture();
        // The bus is made before the panel, so it goes first when the host sweeps its objects.
        new GameObject("l").AddComponent<Listener>().PostEvent(EventID.None);
        // Posts an event while it is being disabled, which on first use would make a new bus in
        // the middle of the sweep.
        new GameObject("panel").AddComponent<SwipeSong>();
        f.Host.Step();
        Assert.True(EventDispatcher.HasInstance());
        f.Dispose();
        Assert.False(EventDispatcher.HasInstance());
    }
}
