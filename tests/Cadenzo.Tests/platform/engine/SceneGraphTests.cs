/*
 * Exercises the object tree through EngineFixture: copying templates, keeping objects across scene
 * loads, converting world to local positions, and routing pointer input to buttons. Holder carries
 * one field of each kind a copy has to treat differently, and Clicks counts its own clicks so that
 * the pointer test can tell which button received a press. Pointer changes are followed by
 * Host.Step, so a press and its release are seen in separate frames.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

public class SceneGraphTests
{
    private sealed class Holder : Component
    {
        public GameObject? Child;
        public Image? Img;
        public List<GameObject> Items = new();
        public int Value;
        public Sprite? Shared;
    }

    private sealed class Clicks : Button
    {
        public int Count;

        /// <summary>
        /// Subscribes on waking, so each button counts from its own listener and a click is counted
        /// once.
        /// </summary>
        protected override void Awake() => OnClick.AddListener(() => Count++);
    }

    [Fact]
    public void Template_copy_is_independent_and_points_at_its_own_parts()
    {
        using var f = new EngineFixture();
        var sprite = Ui.RoundedSprite(8, 8, 2);
        var template = new GameObject("Note", active: false);
        var child = new GameObject("Circle", template);
        var img = child.AddComponent<Image>();
        var h = template.AddComponent<Holder>();
        h.Child = child;
        h.Img = img;
        h.Items.Add(child);
        h.Value = 7;
        h.Shared = sprite;

        // References into the template's own tree (Child, Img, the list's entry) must lead to the
        // matching parts of the copy, and the list itself must be a new one. The sprite lies
        // outside the tree and stays shared.
        var copy = GameObject.Instantiate(template);
        copy.SetActive(true);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(child, ch.Child);
        Assert.Same(copy.Find("Circle"), ch.Child);
        Assert.Same(copy.Find("Circle")!.GetComponent<Image>(), ch.Img);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(ch.Child, ch.Items[0]);
        Assert.Same(sprite, ch.Shared);
        ch.Value = 9;
        ch.Img!.Color = Color.Red;
        Assert.Equal(7, h.Value);
        Assert.Equal(Color.White, img.Color);
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void Surviving_objects_stay_across_a_scene_load_and_the_rest_goes()
    {
        using var f = new EngineFixture();
        f.Host.Scenes.Register("B", s => new GameObject("FromB"));
        var keep = new GameObject("Keep");
        var keepChild = new GameObject("Inner", keep);
        keep.DontDestroyOnLoad();
        var lose = new GameObject("Lose");
        var op = f.Host.Scenes.LoadSceneAsync("B");
        // Asking for the load does not finish it; the switch happens in later frames, so "Lose"
        // must not be expected gone before StepUntil returns.
        Assert.False(op.IsDone);
        f.Host.StepUntil(() => op.IsDone);
        Assert.True(lose.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(keepChild, f.Host.Find("Keep/Inner"));
        Assert.NotNull(f.Host.Find("FromB"));
        Assert.Equal("B", f.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void World_position_setter_undoes_parent_transforms()
    {
        using var f = new EngineFixture();
        // Position, scale and rotation are all set so that skipping any one of them shows. Taking
        // off the parent's position leaves an offset of (-19.51, 14.41), which must still be
        // turned back by 90 degrees and divided by 0.5.
        var parent = new GameObject("p") { LocalPosition = new Vector3(3, -2, 0), LocalScale = new Vector3(0.5f, 0.5f, 1), LocalRotation = 90 };
        var c = new GameObject("c", parent) { WorldPosition = new Vector3(-16.51f, 12.41f, 0) };
        Assert.Equal(-16.51f, c.WorldPosition.X, 3);
        Assert.Equal(12.41f, c.WorldPosition.Y, 3);
    }

    [Fact]
    public void Pointer_hits_the_topmost_element_and_clicks_need_release_over_it()
    {
        using var f = new EngineFixture();
        var back = Ui.Canvas("Back", 0);
        var front = Ui.Canvas("Front", 5);
        var under = Ui.Button<Clicks>(back.GameObject, "Under", "", Ui.Center, Vector2.Zero, new Vector2(400, 200), Color.White);
        var a = Ui.Button<Clicks>(front.GameObject, "A", "", Ui.Center, Vector2.Zero, new Vector2(300, 100), Color.White);
        var b = Ui.Button<Clicks>(front.GameObject, "B", "", Ui.Center, new Vector2(100, 0), new Vector2(300, 100), Color.White);
        f.Host.Step();
        var center = f.Host.ScreenPositionOf(a.GameObject);

        // The click goes to A's centre but lands on B. Measured from the canvas centre, A spans
        // -150 to 150 across and B, shifted by 100, spans -50 to 250, so 0 lies under both and the
        // later sibling wins.
        f.Host.Click(a.GameObject);
        Assert.Equal((0, 1, 0), (a.Count, b.Count, under.Count));

        // Later sibling B covers A's right half.
        f.Host.PointerDown(center + new Vector2(30, 0));
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Equal((0, 2, 0), (a.Count, b.Count, under.Count));

        // A group that lets rays through exposes the lower canvas.
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // With the whole front canvas out of the way, the same point reaches Under, which spans
        // -200 to 200.
        f.Host.Click(a.GameObject);
        Assert.Equal(1, under.Count);

        // Released elsewhere: no click.
        front.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        f.Host.PointerDown(center);
        f.Host.Step();
        f.Host.MovePointer(new Vector2(5, 5));
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Equal((0, 2, 1), (a.Count, b.Count, under.Count));

        // Not interactable: no click.
        b.Interactable = false;
        f.Host.Click(b.GameObject);
        Assert.Equal(2, b.Count);
    }
}
