/*
 * Drives a small scene of three buttons and a sound manager with simulated pointer input, and
 * checks how the buttons scale and which clips are played. Each test builds its own Rig, which
 * writes sound files to a temporary folder, registers the scene and opens it. Pointer calls go to
 * the host, time is then stepped so that the scales can change, and sounds are read back from the
 * recorded voice plays.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Road;

public class ButtonAndSoundTests
{
    private const string Scene = "ButtonTest";

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Sounds = new TempFolder("cadenzo-sounds");
            File.WriteAllBytes(Sounds.File("Click_UI.wav"), TestAudio.Wav(0.2));
            File.WriteAllBytes(Sounds.File("Daily_Gift.wav"), TestAudio.Wav(0.5));
            // Three bytes cannot hold a wave header, so this clip gets no entry in the config that
            // the menu sound test reads.
            File.WriteAllBytes(Sounds.File("Coin.wav"), new byte[] { 1, 2, 3 });
            Game = new TestGame();
            Game.Host.Scenes.Register(Scene, _ =>
            {
                var go = new GameObject("Sounds");
                go.AddComponent<AudioSource>();
                // The builder runs when the scene is opened, so the files above must already be in
                // the folder.
                go.AddComponent<SoundManager>()._soundConfig = SoundManager.LoadConfig(Sounds.Path);
                var canvas = Ui.Canvas("Canvas");
                // The widths 799 and 800 sit on either side of the size limit: the first button
                // grows to 1.1 on hover, the second only to 1.05.
                Ui.Button(canvas.GameObject, "Narrow", "N", Ui.Center, new Vector2(-500, 0), new Vector2(799, 120), Color.Grey);
                Ui.Button(canvas.GameObject, "Wide", "W", Ui.Center, new Vector2(400, 200), new Vector2(800, 120), Color.Grey);
                var withHover = Ui.Button(canvas.GameObject, "WithHover", "H", Ui.Center, new Vector2(400, -250), new Vector2(300, 120), Color.Grey);
                var hover = Ui.Image(withHover.GameObject, "hover", null, Color.White.WithAlpha(0.2f), Ui.Center, Vector2.Zero, new Vector2(320, 140));
                // The overlay is larger than its button, 320 by 140 against 300 by 120, so it is
                // kept out of pointer hits.
                hover.RaycastTarget = false;
                // Starting small and hidden lets the test see hovering both show the child and
                // bring it to full size.
                hover.GameObject.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
                hover.GameObject.SetActive(false);
            });
            Game.Open(Scene);
        }

        public TempFolder Sounds { get; }

        public TestGame Game { get; }

        public GameObject Button(string name) => Game.FindDeep(name)!;

        public int Plays(string clip) => Game.Audio.VoicePlays.Count(p => p.ClipName == clip);

        public void Dispose()
        {
            // The game goes first, because it loaded its sounds from the folder deleted next.
            Game.Dispose();
            Sounds.Dispose();
        }
    }

    [Theory]
    [InlineData("Narrow", 1.1f)]
    [InlineData("Wide", 1.05f)]
    public void Hover_grows_narrow_buttons_more_than_wide_ones_and_a_press_shrinks_and_clicks(string name, float k)
    {
        using var rig = new Rig();
        var b = rig.Button(name);
        rig.Game.Host.MovePointer(rig.Game.Host.ScreenPositionOf(b));
        rig.Game.StepSeconds(0.2);
        Assert.Equal(k, b.LocalScale.X, 3);

        rig.Game.Host.PointerDown(rig.Game.Host.ScreenPositionOf(b));
        rig.Game.StepSeconds(0.2);
        // The pressed size is absolute: a button at 1.1 goes to 0.9, not to 1.1 times 0.9.
        Assert.Equal(0.9f, b.LocalScale.X, 3);
        Assert.Equal(1, rig.Plays("Click_UI"));
        rig.Game.Host.PointerUp();
        rig.Game.StepSeconds(0.2);
        // The pointer is still over the button, yet release returns it to 1 and not to its hover
        // size.
        Assert.Equal(1f, b.LocalScale.X, 3);
    }

    [Fact]
    public void A_button_with_a_hover_child_shows_it_and_keeps_its_own_size()
    {
        using var rig = new Rig();
        var b = rig.Button("WithHover");
        var hover = b.Find("hover")!;
        rig.Game.Host.MovePointer(rig.Game.Host.ScreenPositionOf(b));
        rig.Game.StepSeconds(0.25);
        Assert.True(hover.ActiveSelf);
        Assert.Equal(1f, hover.LocalScale.X, 3);
        Assert.Equal(1f, b.LocalScale.X, 3);
        rig.Game.Host.MovePointer(new Vector2(5, 5));
        rig.Game.StepSeconds(0.15);
        Assert.False(hover.ActiveSelf);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_scales_nor_clicks_and_muted_sounds_still_scale()
    {
        using var rig = new Rig();
        var b = rig.Button("Narrow");
        b.GetComponent<UIButton>()!.Interactable = false;
        rig.Game.Host.MovePointer(rig.Game.Host.ScreenPositionOf(b));
        rig.Game.Host.PointerDown(rig.Game.Host.ScreenPositionOf(b));
        rig.Game.StepSeconds(0.2);
        Assert.Equal(1f, b.LocalScale.X, 3);
        Assert.Equal(0, rig.Plays("Click_UI"));
        // Ends the press made while the button was disabled, so that the next PointerDown is a new
        // press.
        rig.Game.Host.PointerUp();
        rig.Game.Step();

        b.GetComponent<UIButton>()!.Interactable = true;
        SoundManager.Instance!.UpdateVolume(0);
        rig.Game.Host.PointerDown(rig.Game.Host.ScreenPositionOf(b));
        rig.Game.StepSeconds(0.2);
        Assert.Equal(0.9f, b.LocalScale.X, 3);
        Assert.Equal(0, rig.Plays("Click_UI"));
    }

    [Fact]
    public void Menu_sounds_restart_on_one_source_skip_unknown_types_and_follow_the_volume()
    {
        using var rig = new Rig();
        var sm = SoundManager.Instance!;
        Assert.Equal(new[] { SoundType.Click_UI, SoundType.Daily_Gift }, sm._soundConfig.Select(s => s.Type));

        sm.PlaySound(SoundType.Daily_Gift);
        sm.PlaySound(SoundType.Daily_Gift);
        // Neither Coin, whose file could not be loaded, nor NONE may add a play or cut off the
        // gift sound.
        sm.PlaySound(SoundType.Coin);
        sm.PlaySound(SoundType.NONE);
        var voices = rig.Game.Audio.Voices.Where(v => v.Plays.Count > 0).ToList();
        Assert.Single(voices);
        Assert.Equal(new[] { "Daily_Gift", "Daily_Gift" }, voices[0].Plays.Select(p => p.ClipName));
        Assert.Equal(1f, voices[0].Plays[^1].Volume, 3);

        sm.UpdateVolume(4);
        sm.PlaySound(SoundType.Click_UI);
        // The volume setting counts in tenths, so 4 plays at 0.4.
        Assert.Equal(0.4f, rig.Game.Audio.VoicePlays[^1].Volume, 3);
        sm.UpdateVolume(0);
        sm.PlaySound(SoundType.Click_UI);
        // Two gift plays and one click at 0.4 make three; the click at volume 0 is not recorded at
        // all.
        Assert.Equal(3, rig.Game.Audio.VoicePlays.Count);
    }
}
