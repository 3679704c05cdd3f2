using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Gameplay;

/// <summary>A finished play is kept as a replay, and judging the replay ends as the play did.</summary>
public sealed class ReplayTests
{
    private static string Chart() => new ChartBuilder()
        .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 100, 100)
        .Add(2, TypeNote.NHAN_BINH_THUONG, 3600, 400, 100)
        .Add(3, TypeNote.NHAN_BINH_THUONG, 4300, 100, 300)
        .Add(4, TypeNote.HOLD_1_NOTE_CO_LYRICS, 5000, 256, 192)
        .Add(5, TypeNote.VUOT_LIEN_TIEP, 6000, 400, 300)
        .Add(6, TypeNote.NHAN_BINH_THUONG, 6600, 100, 300)
        .Add(7, TypeNote.NHAN_BINH_THUONG, 8000, 256, 100)
        .Json();

    private static Vector2 ScreenOf(float x, float y)
    {
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(MainGameController.ToScenePosition(new Vector2(x, y)), 0));
        return new Vector2(s.X, s.Y);
    }

    // Presses swept across a note's row, one a frame (down, then up), starting at a song time.
    private static void Sweep(PlayHarness h, int fromMs, float rowY)
    {
        h.RunTo(fromMs);
        float y = ScreenOf(256, rowY).Y;
        int at = fromMs;
        for (int i = 0; i < 10; i++)
        {
            h.Game.Host.PointerDown(new Vector2(Camera.ScreenSize.X * (i + 0.5f) / 10, y));
            h.At(at += 16);
            h.Game.Host.PointerUp();
            h.At(at += 16);
        }
    }

    // Sweeps over notes 1 to 3 (each at its own moment of the sweep), a hold let go early, a drag
    // entered by a held pointer sliding onto it, a note left alone, and one pressed just inside its
    // earliest moment on a frame whose clock had not yet reached it.
    private static void PlayImperfectly(PlayHarness h)
    {
        Sweep(h, 2850, 100);
        Sweep(h, 3500, 100);
        Sweep(h, 3750, 300);
        h.RunTo(5020);
        h.Game.Host.PointerDown(ScreenOf(256, 192));
        h.At(5030);
        h.RunTo(5210);
        h.Game.Host.PointerUp();
        h.At(5220);
        h.RunTo(5900);
        h.Game.Host.PointerDown(ScreenOf(256, 300));
        h.At(5910);
        h.RunTo(6040);
        h.Game.Host.MovePointer(ScreenOf(400, 300));
        h.At(6050);
        h.Game.Host.PointerUp();
        h.RunTo(7294);
        h.Game.Host.PointerDown(ScreenOf(256, 100));
        h.At(7310);
        h.Game.Host.PointerUp();
        h.At(7326);
        h.RunTo(8600);
        h.Player.FireCompletion();
        h.Game.Step();
    }

    // Plays through a replay with frames of another length than the play's; live presses on the way change nothing.
    private static void Watch(PlayHarness h, int stepMs)
    {
        h.Player.Position = 0;
        Assert.True(h.Game.StepUntil(() => h.Ctrl.IsReady && h.Player.IsPlaying, 5), "the replay did not start");
        Assert.True(h.Ctrl.IsWatching);
        h.RunTo(6590, stepMs);
        h.Game.Host.PointerDown(ScreenOf(100, 300));
        h.At(6600);
        h.Game.Host.PointerUp();
        h.RunTo(8600, stepMs);
        h.Player.FireCompletion();
        h.Game.Step();
    }

    private static string EndedLine(List<string> log) =>
        Assert.Single(log, l => l.Contains(PlayEndedLine.Prefix, StringComparison.Ordinal))[(log.Find(l => l.Contains(PlayEndedLine.Prefix, StringComparison.Ordinal))!.IndexOf(PlayEndedLine.Prefix, StringComparison.Ordinal))..];

    [Theory]
    [InlineData(100)]
    [InlineData(75)]
    public void A_swept_imperfect_play_and_its_replays_end_with_the_same_line(int percent)
    {
        var log = new List<string>();
        Log.Sink = log.Add;
        try
        {
            string played;
            byte[] file;
            using (var h = new PlayHarness(Chart(), g => PlayRate.Percent = percent))
            {
                h.StartPlay();
                PlayImperfectly(h);
                played = EndedLine(log);
                Assert.Equal(percent != 100, played.Contains(" rate 0.75", StringComparison.Ordinal));
                var hud = h.Hud;
                // Imperfect: not every note Perfect, and one missed.
                Assert.True(hud.TotalPerfect < 7 && hud.TotalMiss >= 1 && hud.TotalPerfect + hud.TotalGreat + hud.TotalBad >= 4, played);

                // Kept under Replays/ in the data folder, readable back to the same input.
                var saved = Assert.Single(Directory.GetFiles(ReplayDeck.Folder));
                Assert.Equal(saved, ReplayDeck.LastPath);
                // A new best at 1.00x names its replay as the song's best one; practice never does.
                Assert.Equal(percent == 100 ? Path.GetFileName(saved) : "", Services.Store.GetString(ReplayDeck.BestKey(SongMode.NORMAL, PlayHarness.SongId)));
                file = File.ReadAllBytes(saved);
                var read = Replay.FromBytes(file, out string error)!;
                Assert.Equal("", error);
                Assert.Equal(ReplayDeck.Last!.Inputs, read.Inputs);
                Assert.Equal((PlayHarness.SongId, false, h.Ctrl.ChartHash), (read.SongId, read.Hard, read.ChartHash));
                Assert.Contains(read.Inputs, i => i.Action == ReplayAction.Drag);
                Assert.True(h.Hud._btnWatch!.GameObject.ActiveSelf);

                // WATCH on the results: the same song again at once, judged from the replay.
                log.Clear();
                h.Hud._btnWatch.OnClick.Invoke();
                Watch(h, 27);
                Assert.Equal(played, EndedLine(log));
                Assert.EndsWith(UIManager.ReplaySuffix, h.Hud._txtSongNameEndGame!.Value, StringComparison.Ordinal);
                // Watching made no new replay.
                Assert.Single(Directory.GetFiles(ReplayDeck.Folder));
            }

            // The file alone, in a new game, as the command line starts it: at the rate it was
            // recorded at, whatever rate is chosen now.
            log.Clear();
            using (var h = new PlayHarness(Chart(), g =>
            {
                PlayRate.Percent = 100;
                ReplayDeck.Pending = Replay.FromBytes(file, out string _);
            }))
            {
                h.StartPlay();
                Watch(h, 41);
                Assert.Equal(played, EndedLine(log));
            }
        }
        finally
        {
            Log.Sink = null;
        }
    }

    [Fact]
    public void A_replay_of_another_version_of_the_chart_says_so_and_plays_nothing()
    {
        var replay = new Replay { SongId = PlayHarness.SongId, ChartHash = Replay.HashOf(Chart().Replace("3600", "3650", StringComparison.Ordinal)) };
        replay.Inputs.Add(new ReplayInput(ReplayAction.Press, 0, 3000, 100, 100));
        RecordingLoader? loader = null;
        using var h = new PlayHarness(Chart(), g =>
        {
            var go = new GameObject("Loader");
            loader = go.AddComponent<RecordingLoader>();
            go.DontDestroyOnLoad();
            ReplayDeck.Pending = replay;
        });
        var loading = h.Game.Get<SongLoading>()!;
        Assert.True(h.Game.StepUntil(() => loading.Ready, 5));
        loading.OnClickPlay();
        Assert.True(h.Game.StepUntil(() => loader!.Dialogs.Count > 0, 50));
        Assert.Equal("This replay was recorded on an older version of this chart and cannot be played.", Assert.Single(loader!.Dialogs).Text);
        h.Game.Step(3);
        Assert.Null(h.LastPlayer);
        Assert.False(h.Ctrl.IsWatching);
    }

    [Fact]
    public void A_replay_file_round_trips_and_a_damaged_one_is_refused_with_the_reason()
    {
        var replay = new Replay
        {
            SongId = 12,
            Hard = true,
            ChartHash = Replay.HashOf("{}"),
            AudioOffsetMs = -35,
            VisualOffsetMs = 12,
            ApproachMs = 1400,
            Skin = 2,
            Rate = 0.75f,
            PlayedUtc = new DateTime(2027, 1, 3, 17, 0, 0, DateTimeKind.Utc),
        };
        replay.Inputs.Add(new ReplayInput(ReplayAction.Press, 1, 1234.5f, 10, 380));
        replay.Inputs.Add(new ReplayInput(ReplayAction.Release, 1, 1400, 12, 379));
        byte[] bytes = replay.ToBytes();
        var back = Replay.FromBytes(bytes, out _)!;
        Assert.Equal((12, true, replay.ChartHash, -35, 12, 1400, 2, 0.75f, replay.PlayedUtc), (back.SongId, back.Hard, back.ChartHash, back.AudioOffsetMs, back.VisualOffsetMs, back.ApproachMs, back.Skin, back.Rate, back.PlayedUtc));
        Assert.Equal(replay.Inputs, back.Inputs);

        byte[] Changed(int at, byte value)
        {
            var copy = (byte[])bytes.Clone();
            copy[at] = value;
            return copy;
        }
        var damaged = new (byte[] Bytes, string Error)[]
        {
            (bytes[..^3], "the replay file is cut short"),
            (Changed(0, (byte)'X'), "not a replay file"),
            (Changed(4, 9), "replay format 9 is not one this game reads"),
            (Changed(bytes.Length - 28, 7), "the replay file is damaged (input 0)"),
            (Array.Empty<byte>(), "not a replay file"),
        };
        foreach (var (b, expected) in damaged)
        {
            Assert.Null(Replay.FromBytes(b, out string error));
            Assert.Equal(expected, error);
        }
    }
}
