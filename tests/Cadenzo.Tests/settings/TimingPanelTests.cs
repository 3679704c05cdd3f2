using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Settings;

/// <summary>The timing screen: offset steps, calibration on the click track's own player, and a key row listening for a key.</summary>
public sealed class TimingPanelTests
{
    private static (TestGame Game, TimingPanel Panel, HeadlessAudioSystem Audio) Open()
    {
        var game = new TestGame();
        var audio = new HeadlessAudioSystem(game.Services.MainThread, game.Paths.AssetsPath, () => Time.RealTime)
        {
            MediaPlayerFactory = () => new ManualMediaPlayer(),
        };
        game.Services.Audio = audio;
        game.Open(TimingScene.Name);
        return (game, game.Get<TimingPanel>()!, audio);
    }

    [Fact]
    public void Calibration_plays_the_click_track_and_its_median_becomes_the_stored_audio_offset_unless_too_spread()
    {
        var (game, panel, audio) = Open();
        using var _ = game;
        game.Click("BtnCalibrate");
        var player = (ManualMediaPlayer)panel.Player!;
        Assert.True(player.IsPlaying);
        Assert.True(File.Exists(Path.Combine(game.Paths.TemporaryCachePath, TimingPanel.ClickFileName)));

        // Too few taps first: refused, nothing stored.
        Assert.False(panel.Accept());
        // Wild taps: refused for their spread.
        var rng = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            player.Position = (int)(ClickTrack.FirstClickMs + (i * ClickTrack.IntervalMs) + rng.Next(-200, 200));
            panel.Tap(0);
        }
        Assert.False(panel.Accept());
        Assert.Contains("too wide", panel._txtMessage!.Value);
        Assert.Equal(0, PlayOffsets.AudioMs);

        // Steady taps 45 ms after the clicks, dated by their age: accepted as +45 ms.
        panel.StartCalibration();
        player = (ManualMediaPlayer)panel.Player!;
        for (int i = 0; i < 18; i++)
        {
            player.Position = (int)(ClickTrack.FirstClickMs + (i * ClickTrack.IntervalMs) + 45 + 10 + (i % 3));
            panel.Tap(0.010);
        }
        Assert.StartsWith("TAPS 18   MEDIAN +46 ms", panel._txtCalibration!.Value);
        Assert.True(panel.Accept());
        Assert.Equal(46, PlayOffsets.AudioMs);
        Assert.Equal("+46 ms", panel._txtAudio!.Value);
        Assert.False(player.IsPlaying);

        // Steps of 1 and 10 ms, both ways; the visual offset alone.
        game.Click("AudioMinus10");
        game.Click("AudioMinus1");
        game.Click("VisualPlus10");
        Assert.Equal((35, 10), (PlayOffsets.AudioMs, PlayOffsets.VisualMs));
        Assert.Equal((35, 10), (game.Store.GetInt(PlayOffsets.AudioKey), game.Store.GetInt(PlayOffsets.VisualKey)));
    }

    [Fact]
    public void Mouse_presses_off_the_buttons_count_as_taps_and_the_buttons_own_clicks_do_not()
    {
        var (game, panel, _) = Open();
        using var __ = game;
        // Before the clicks start a press counts nothing.
        game.Click("Live");
        Assert.Null(panel.Calibration);

        game.Click("BtnCalibrate");
        var calibration = panel.Calibration!;
        ((ManualMediaPlayer)panel.Player!).Position = (int)ClickTrack.FirstClickMs;
        // On the panel's text, and on the empty window corner outside the panel.
        game.Click("Live");
        game.Click("Heading");
        game.Host.PointerDown(new Vector2(3, 3));
        game.Step();
        game.Host.PointerUp();
        game.Step();
        Assert.Equal(3, calibration.Count);

        // A tap key counts once, though it presses where the mouse is too.
        game.Host.Click(game.FindDeep("Live")!, pointer: 1);
        Assert.Equal(4, calibration.Count);

        // The buttons' own presses are not taps: ACCEPT (refused, too few taps) and a step.
        game.Click("BtnAccept");
        game.Click("AudioPlus1");
        Assert.Equal(4, calibration.Count);
        Assert.Contains("at least", panel._txtMessage!.Value);
        Assert.Equal(1, PlayOffsets.AudioMs);

        // While a key row listens, a press is not a tap either.
        game.Click("BtnKeyTap2");
        game.Click("Live");
        Assert.Equal(4, calibration.Count);
    }

    [Fact]
    public void A_key_row_listens_for_the_next_key_and_refuses_one_in_use()
    {
        var (game, panel, _) = Open();
        using var __ = game;
        game.Click("BtnKeyTap2");
        Assert.Equal(KeyAction.Tap2, panel.Listening);
        game.Host.PressKey(Key.Z);
        game.Step();
        Assert.Equal("Z is already used for TAP 1.", panel._txtKeyMessage!.Value);
        Assert.Equal(KeyAction.Tap2, panel.Listening);
        game.Host.PressKey(Key.C);
        game.Step();
        Assert.Null(panel.Listening);
        Assert.Equal(Key.C, KeyBindings.Get(KeyAction.Tap2));
        Assert.Equal("C", panel._keyValues[(int)KeyAction.Tap2].Value);
    }
}
