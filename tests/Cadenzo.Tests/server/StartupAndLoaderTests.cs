/*
 * Drives the start-up scene and the loader it creates through a simulated game, and checks the
 * loading count, the scene change, the notices and the dialog. Each test builds its own TestGame,
 * opens the start-up scene, moves time on with Step or StepSeconds, and then reads the live
 * objects. Time is frame time at 60 frames a second, so the allowed ranges are mostly written as a
 * few sixtieths of a second. LoadingCtrl.StartupWork, Log.Sink and BusProbe.Heard are static and
 * outlive a TestGame, so tests that use them restore or clear them.
 */
using Cadenzo.Tests.Road;
using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Server;

public class StartupAndLoaderTests
{
    /// <summary>
    /// Looks the loader up again at each use, because the instance belongs to the game now running.
    /// It throws until a start-up scene has created one, so open that scene first.
    /// </summary>
    private static LoadingCtrl Loader => LoadingCtrl.Instance ?? throw new InvalidOperationException("no loader");

    [Fact]
    public void Startup_count_rises_for_one_and_a_half_seconds_then_holds_100_then_offers_the_enter_button()
    {
        using var game = new TestGame();
        game.Host.Scenes.LoadSceneNow(GameScenes.Startup);
        var progress = game.FindDeep("Progress")!.GetComponent<Text>()!;
        var enter = game.FindDeep("BtnEnter")!;
        // Holds one sample for each frame in which the label is visible, taken after the step, so
        // T is the time at which that text was on show.
        var seen = new List<(double T, string Text)>();
        double start = Time.GameTime;
        // The 5 s limit turns a button that does not appear into a failed assertion below instead
        // of an endless loop.
        while (!enter.ActiveSelf && Time.GameTime - start < 5)
        {
            game.Step();
            if (progress.GameObject.ActiveSelf)
            {
                seen.Add((Time.GameTime - start, progress.Value));
            }
        }

        Assert.True(enter.ActiveSelf);
        // Keeps the samples from before 1.5 s and strips them to the bare number, so "LOADING ...
        // 42%" becomes 42. The 1e-6 margin drops the frame that lands on 1.5 s with a rounding
        // error. At 60 frames a second about 89 samples remain, which is why 85 is the lower
        // limit.
        var counting = seen.TakeWhile(s => s.T < 1.5 - 1e-6).Select(s => int.Parse(s.Text.Replace("LOADING ... ", "").TrimEnd('%'))).ToList();
        Assert.True(counting.Count >= 85, "the count runs every frame for 1.5 s");
        // Comparing the list with its sorted copy allows repeated values but no step backwards.
        Assert.Equal(counting.OrderBy(v => v), counting);
        Assert.True(counting[0] < 5 && counting[^1] >= 95);
        var hundred = seen.Where(s => s.Text == "LOADING ... 100%").ToList();
        // 100% stays up for about 0.3 s. Added to the 1.5 s of counting, this gives the 1.8 s at
        // which the button is expected below.
        Assert.InRange(hundred[^1].T - hundred[0].T, 0.25, 0.35);
        Assert.InRange(Time.GameTime - start, 1.8, 1.8 + (3 / 60.0));
        Assert.False(progress.GameObject.ActiveSelf);
        Assert.Equal("Version " + game.Device.Version, game.FindDeep("Version")!.GetComponent<Text>()!.Value);
        Assert.Contains(" ", "Version " + game.Device.Version);
    }

    /// <summary>
    /// The button comes at max(1.5, work) + 0.3 s: work of 0 or 1.2 s gives 1.8, and work of 3.0 s
    /// gives 3.3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.8)]
    [InlineData(1.2, 1.8)]
    [InlineData(3.0, 3.3)]
    public void Startup_count_follows_the_loading_work_and_takes_one_and_a_half_seconds_at_the_least(double workSeconds, double enterAt)
    {
        using var game = new TestGame();
        game.Host.Scenes.LoadSceneNow(GameScenes.Startup);
        var progress = game.FindDeep("Progress")!.GetComponent<Text>()!;
        var enter = game.FindDeep("BtnEnter")!;
        // Work() measures from this moment, so it has to be taken before the first step.
        double start = Time.GameTime;
        // Work that moves evenly and is done after workSeconds (of frame time, so the test is exact).
        float Work() => workSeconds <= 0 ? 1f : (float)Math.Min(1, (Time.GameTime - start) / workSeconds);
        // StartupWork is static, so the old delegate is kept here and put back in the finally
        // block. Without that, a failed assertion would leave this test's timing in force for
        // later tests.
        var before = LoadingCtrl.StartupWork;
        LoadingCtrl.StartupWork = Work;
        try
        {
            var seen = new List<(double T, int Percent, float Work)>();
            while (!enter.ActiveSelf && Time.GameTime - start < 6)
            {
                game.Step();
                if (progress.GameObject.ActiveSelf)
                {
                    // Work() is read after the step at the same GameTime as the label, so the
                    // percentage and the work belong to the same frame.
                    seen.Add((Time.GameTime - start, int.Parse(progress.Value.Replace("LOADING ... ", "").TrimEnd('%')), Work()));
                }
            }

            Assert.True(enter.ActiveSelf);
            Assert.InRange(Time.GameTime - start, enterAt, enterAt + (3 / 60.0));
            Assert.Equal(seen.Select(s => s.Percent).OrderBy(v => v), seen.Select(s => s.Percent));
            // Never ahead of the work, and never at 100 before both the work and the 1.5 s are done.
            Assert.All(seen, s => Assert.True(s.Percent <= Math.Round(s.Work * 100) + 2, $"{s.Percent}% shown at {s.T:0.00} s with the work at {s.Work:P0}"));
            // First throws if 100 was not shown at all, so this line is a check as well.
            var first100 = seen.First(s => s.Percent == 100);
            // Two frames of slack are allowed: work of 1.2 s needs 100% no earlier than about 1.47
            // s, and work of 3.0 s no earlier than about 2.97 s.
            Assert.True(first100.T >= Math.Max(1.5, workSeconds) - (2 / 60.0), $"100% first at {first100.T:0.00} s");
            Assert.InRange(seen[^1].T - first100.T, 0.25, 0.35);
        }
        finally
        {
            LoadingCtrl.StartupWork = before;
        }
    }

    [Fact]
    public async Task Startup_work_counts_the_keepers_and_the_pictures_painted_ahead()
    {
        using var game = new TestGame();
        game.Host.Scenes.LoadSceneNow(GameScenes.Startup);
        // Before their start steps the keepers have read nothing.
        Sprites.WaitForPaintAhead(TimeSpan.FromSeconds(60));
        // The wait above has already finished the painting, so a fraction below 1 here comes from
        // the keepers, whose start steps have not run.
        float before = StartupWork.Fraction();
        Assert.True(before < 1f);
        // One step runs the start steps of the keepers, which is enough to bring the fraction to
        // 1.
        game.Step();
        Assert.Equal(1f, StartupWork.Fraction());

        // The gate holds the paint job open so that the fraction can be read while work is
        // outstanding. The job gives up waiting after 10 s, so it cannot block for good.
        using var gate = new ManualResetEventSlim(false);
        var job = Sprites.PaintAhead(() => gate.Wait(TimeSpan.FromSeconds(10)), pictures: 5);
        float during = StartupWork.Fraction();
        // Strictly between 0 and 1: the five waiting pictures pull the fraction down, while the
        // work already done still counts.
        Assert.InRange(during, 0.01f, 0.99f);
        gate.Set();
        // Setting the gate does not mean the job has ended, so it is awaited before the fraction
        // is read again.
        await job.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1f, StartupWork.Fraction());
    }

    /// <summary>
    /// The slow scene takes 1.5 s to build yet is uncovered at 2.2 s, not at 1.5 s, because a
    /// transition pass that has begun is played to its end.
    /// </summary>
    [Theory]
    [InlineData(false, 1.4)]
    [InlineData(true, 2.2)]
    public void A_scene_change_uncovers_the_new_scene_after_whole_transition_passes_and_announces_it_once(bool slow, double expected)
    {
        using var game = new TestGame();
        game.Host.Scenes.Register("Target", new SceneBuilder(SlowOrFast(slow)));
        game.Open(GameScenes.Startup);
        // Drops what was heard while the start-up scene opened, so the single event expected below
        // can come from this load alone.
        RoadScenes.BusProbe.Heard.Clear();
        var transition = game.FindDeep("Transition")!;

        double start = Time.GameTime;
        Loader.LoadScene("Target");
        // No step has run since LoadScene, so this shows that the cover is up within the call
        // itself.
        Assert.Equal(Vector3.One, transition.LocalScale);
        game.StepSeconds(0.5);
        // Once the sweep has covered the screen it is gone, leaving the spinner on the backdrop.
        Assert.Equal(Vector3.Zero, transition.Find("FadingOut")!.LocalScale);
        Assert.True(transition.Find("Background")!.ActiveSelf);
        // Makes 3.5 s in all, well past the slower case's 2.2 s, so a second announcement would
        // also be caught.
        game.StepSeconds(3.0);

        var done = RoadScenes.BusProbe.Heard.Where(h => h.Id == EventID.SceneLoadDone).ToList();
        Assert.Single(done);
        // The probe's own time stamp is used, not the time at the end of the steps, with two and a
        // half frames of slack.
        Assert.InRange(done[0].At - start, expected, expected + (2.5 / 60.0));
        Assert.Equal(Vector3.Zero, transition.LocalScale);
        Assert.Equal("Target", game.Host.Scenes.ActiveScene.Name);
    }

    private static Func<Scene, IEnumerator> SlowOrFast(bool slow) => s => Build(slow);

    /// <summary>
    /// An iterator, so nothing in it runs until the scene host steps through it. With slow false it
    /// reaches the end without a wait.
    /// </summary>
    private static IEnumerator Build(bool slow)
    {
        if (slow)
        {
            yield return new WaitForSeconds(1.5f);
        }
        // The probe is created last, so it can hear only what is sent after the build has
        // finished.
        new GameObject("Probe").AddComponent<RoadScenes.BusProbe>();
    }

    [Fact]
    public void Enter_pressed_twice_changes_scene_once_and_a_second_visit_keeps_one_of_each_keeper()
    {
        using var game = new TestGame();
        int lobbyBuilds = 0;
        game.Host.Scenes.Register(StringDefine.SCENE_LOBBY, _ =>
        {
            lobbyBuilds++;
            new GameObject("Probe").AddComponent<RoadScenes.BusProbe>();
        });
        game.Open(GameScenes.Startup);
        RoadScenes.BusProbe.Heard.Clear();
        var enter = game.FindDeep("BtnEnter")!;
        Assert.True(game.StepUntil(() => enter.ActiveSelf, 3));

        // Two presses before the first change replaces the screen.
        var button = enter.GetComponent<Button>()!;
        // Both presses happen with no step between them, so the second arrives while the first
        // change is still under way and must be ignored.
        button.Press();
        button.Press();
        game.StepSeconds(3);
        Assert.Equal(1, lobbyBuilds);
        Assert.Equal(1, RoadScenes.BusProbe.Count(EventID.SceneLoadDone));

        var errors = new List<string>();
        // The sink is static; it is set just before the second visit and cleared right after, so
        // only messages from that visit are collected.
        Log.Sink = m => errors.Add(m);
        game.Host.LoadScene(GameScenes.Startup);
        game.Step(2);
        Log.Sink = null;
        Assert.DoesNotContain(errors, e => e.Contains("error"));
        // Counts the live components of each keeper type after the second build of the start-up
        // scene has had two steps. A duplicate that survived would make its count 2.
        int loaders = 0, readers = 0, sounds = 0, ads = 0;
        Engine.ForEachLive(c =>
        {
            loaders += c is LoadingCtrl ? 1 : 0;
            readers += c is DataReader ? 1 : 0;
            sounds += c is SoundManager ? 1 : 0;
            ads += c is AdsManager ? 1 : 0;
        });
        Assert.Equal((1, 1, 1, 1), (loaders, readers, sounds, ads));
        // The count ran once: a later visit offers the enter button at once, and it works again.
        var again = game.FindDeep("BtnEnter")!;
        Assert.True(again.ActiveSelf);
        game.Click(again);
        game.StepSeconds(3);
        // The second build shows that ignoring the double press did not leave the button or the
        // loader blocked.
        Assert.Equal(2, lobbyBuilds);
    }

    [Fact]
    public void The_start_up_scene_loads_the_packaged_menu_sounds_and_the_enter_button_clicks()
    {
        using var game = new TestGame();
        game.Host.Scenes.Register(StringDefine.SCENE_LOBBY, _ => { });
        game.Open(GameScenes.Startup);
        var config = SoundManager.Instance!._soundConfig;
        // The comparison is by position, so the order of the sounds is checked along with their
        // types.
        Assert.Equal(
            new[] { SoundType.Buy_Complete, SoundType.Click_UI, SoundType.Coin, SoundType.Unlock, SoundType.Daily_Gift },
            config.Select(s => s.Type));
        Assert.All(config, s => Assert.True(s.Clip!.Length > 0));
        var enter = game.FindDeep("BtnEnter")!;
        Assert.True(game.StepUntil(() => enter.ActiveSelf, 3));
        Loader.OnClickVaoGame();
        // Single fails on no play and on two, so the click must sound exactly once, within the
        // call and without a step.
        Assert.Equal("Click_UI", game.Audio.VoicePlays.Single().ClipName);
    }

    [Fact]
    public void Eleven_notices_in_one_frame_show_ten_and_each_hides_after_its_time()
    {
        using var game = new TestGame();
        game.Open(GameScenes.Startup);
        // No step runs inside the loop, so none of the ten pooled notices can hide and be free
        // again for the eleventh.
        for (int i = 1; i <= 11; i++)
        {
            Loader.ShowNotify("notice " + i);
        }
        var shown = Loader._poolNotify.Where(n => n.ActiveSelf).Select(n => n.GetComponentInChildren<Text>()!.Value).ToList();
        Assert.Equal(10, shown.Count);
        Assert.DoesNotContain("notice 11", shown);
        // One trigger on each shows that the eleventh request was dropped and did not restart a
        // notice already on show.
        Assert.All(Loader._poolNotify, n => Assert.Equal(1, n.GetComponent<Animator>()!.TriggerCount("show")));

        game.StepSeconds(1.0);
        Assert.All(Loader._poolNotify, n => Assert.True(n.ActiveSelf));
        // Together with the check at 1.0 s, this places the hiding between 1.0 and 1.15 s after
        // the request.
        game.StepSeconds(0.15);
        Assert.All(Loader._poolNotify, n => Assert.False(n.ActiveSelf));
        Loader.ShowNotify("again");
        // With the whole pool hidden again, the search for a free notice starts over at index 0.
        Assert.Equal("again", Loader._poolNotify[0].GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void Dialog_runs_only_the_pressed_action_and_ignores_requests_while_open_or_closing()
    {
        using var game = new TestGame();
        game.Open(GameScenes.Startup);
        var log = new List<string>();
        // The OK action itself asks for another dialog. That request comes while this one is being
        // closed, so it must be ignored, and "nested" must not reach the log.
        Loader.ShowAnnouncement("FIRST", "body", "O K", "N O", () =>
        {
            log.Add("ok");
            Loader.ShowAnnouncement("NESTED", "", "", "", () => log.Add("nested"), null);
        }, () => log.Add("cancel"));
        Loader.ShowAnnouncement("SECOND", "", "", "", () => log.Add("second"), null);
        Assert.Equal("FIRST", Loader._txtTitleHeader!.Value);
        Assert.Equal("O K", Loader._btnOK!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("N O", Loader._btnCancel!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("popupAnnount-show", Loader._animConfirm!.CurrentState);
        game.Step(30);

        game.Click(Loader._btnOK.GameObject);
        Assert.Equal(new[] { "ok" }, log);
        Assert.Equal("popupAnnount-hide", Loader._animConfirm.CurrentState);
        // The dialog is still playing its hide animation, so a second OK must not run the action
        // again.
        Loader.OnClickActionOK();
        Loader.ShowAnnouncement("LATE", "", "", "", null, null);
        Assert.Equal(new[] { "ok" }, log);
        Assert.Equal("FIRST", Loader._txtTitleHeader.Value);
        Assert.True(Loader.IsAnnouncementOpen);

        // 0.47 s is enough for the hide animation to finish, after which a new request is
        // accepted.
        game.StepSeconds(0.47);
        Assert.False(Loader.IsAnnouncementOpen);
        Loader.ShowAnnouncement("THIRD", "", "", "", null, null);
        Assert.Equal("THIRD", Loader._txtTitleHeader.Value);
        // THIRD was given no actions, so this also checks that cancelling without one is harmless,
        // and that FIRST's cancel action is no longer attached.
        Loader.OnClickActionCancel();
        Assert.Equal(new[] { "ok" }, log);
    }
}
