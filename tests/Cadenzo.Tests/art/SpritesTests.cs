using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Art;

public class SpritesTests
{
    [Fact]
    public void One_key_draws_once_and_scene_pictures_go_when_their_scene_closes()
    {
        // With a budget of 0 a closed scene's pictures are not kept, so the check after scene B
        // opens can expect the picture to be gone.
        using var keep = new KeptBudget(0);
        using var f = new EngineFixture();
        Sprites.ReleaseWithScenes(f.Host.Scenes);
        string tag = Guid.NewGuid().ToString("N");
        int draws = 0;
        Sprite? sceneA = null;
        Sprite? kept = null;
        f.Host.Scenes.Register("A", _ =>
        {
            // Painted on workers while the scene builds.
            sceneA = Sprites.ForScene("scene " + tag, 8, 8, p => { Interlocked.Increment(ref draws); p.Clear(Color.Red); });
            kept = Sprites.Get("run " + tag, 8, 8, p => { Interlocked.Increment(ref draws); p.Clear(Color.White); });
        });
        f.Host.Scenes.Register("B", _ => { });
        f.Host.Scenes.LoadSceneNow("A");

        // The painters passed here differ from the first ones and raise the count if called, so a
        // second painting would show up as a third draw.
        Assert.Same(sceneA, Sprites.ForScene("scene " + tag, 8, 8, _ => draws++));
        Assert.Same(kept, Sprites.Get("run " + tag, 8, 8, _ => draws++));
        Assert.Equal(2, draws);
        Assert.Equal((8, 8), (sceneA!.Width, sceneA.Height));

        f.Host.Scenes.LoadSceneNow("B");
        Assert.False(Sprites.Has("scene " + tag));
        Assert.True(Sprites.Has("run " + tag));
        // A released key is painted afresh into a new object, which takes the count from 2 to 3.
        Assert.NotSame(sceneA, Sprites.ForScene("scene " + tag, 8, 8, _ => draws++));
        Assert.Equal(3, draws);
    }

    [Fact]
    public void A_scene_picture_asked_for_again_by_the_next_scene_stays_with_it()
    {
        using var keep = new KeptBudget(0);
        using var f = new EngineFixture();
        Sprites.ReleaseWithScenes(f.Host.Scenes);
        string key = "shared " + Guid.NewGuid().ToString("N");
        f.Host.Scenes.Register("A", _ => Sprites.ForScene(key, 4, 4, _ => { }));
        f.Host.Scenes.Register("B", _ => Sprites.ForScene(key, 4, 4, _ => { }));
        f.Host.Scenes.Register("C", _ => { });
        f.Host.Scenes.LoadSceneNow("A");
        // Fetches the picture scene A has already made, to have a reference for comparison after
        // the change.
        var first = Sprites.ForScene(key, 4, 4, _ => { });
        f.Host.Scenes.LoadSceneNow("B");
        // Nothing closed is kept at budget 0, so the same object can survive only because B asked
        // for the key while it was being built.
        Assert.Same(first, Sprites.ForScene(key, 4, 4, _ => { }));
        f.Host.Scenes.LoadSceneNow("C");
        Assert.False(Sprites.Has(key));
    }

    [Fact]
    public void Pictures_stored_from_workers_come_back_from_disk_without_being_drawn_again()
    {
        using var tmp = new TempFolder("cadenzo-art");
        // Disk is static, so the earlier value is restored in the finally block even when an
        // assertion fails.
        var previous = Sprites.Disk;
        var disk = new ArtDiskCache(tmp.Path, "b");
        Sprites.Disk = disk;
        try
        {
            string tag = "stored " + Guid.NewGuid().ToString("N") + " ";
            int draws = 0;
            Sprite Make(int i)
            {
                Interlocked.Increment(ref draws);
                var p = new Paint(6, 4);
                // Red rises from 0 to 7/8 while green falls from 1 to 1/8, so each picture has its
                // own colour and a mix-up between keys would fail the pixel comparison.
                p.Clear(new Color(i / 8f, 1 - (i / 8f), 0.5f));
                return p.ToSprite();
            }

            var first = new Sprite[8];
            Parallel.For(0, 8, i => first[i] = Sprites.Stored(tag + i, () => Make(i)));
            // The stored files must be complete before the second round asks for them, or Make
            // could run again and push the count past 8.
            disk.Flush();
            var again = Enumerable.Range(0, 8).Select(i => Sprites.Stored(tag + i, () => Make(i))).ToArray();

            Assert.Equal(8, draws);
            for (int i = 0; i < 8; i++)
            {
                // A different object with equal pixels shows that the picture was reloaded, not
                // handed back from memory.
                Assert.NotSame(first[i], again[i]);
                Assert.Equal(first[i].Texture.Pixels, again[i].Texture.Pixels);
            }
            // Guards the comparison above: it would prove little if all pictures looked the same.
            Assert.NotEqual(first[0].Texture.Pixels, first[7].Texture.Pixels);
            // The caller keeps what it stored; the in-memory cache does not.
            Assert.False(Sprites.Has(tag + 0));
        }
        finally
        {
            Sprites.Disk = previous;
        }
    }

    [Fact]
    public void Closed_scenes_pictures_are_kept_within_the_budget_least_recently_closed_out_first()
    {
        string tag = "kept " + Guid.NewGuid().ToString("N") + " ";
        // 16 x 16 pictures are 1 KiB each; the budget holds three.
        using var keep = new KeptBudget(3 * 1024);
        // Pictures other tests left behind would be kept (and counted) at the first scene change here.
        Sprites.Forget();
        using var f = new EngineFixture();
        Sprites.ReleaseWithScenes(f.Host.Scenes);
        int draws = 0;
        // Counts paint calls for the whole test. Interlocked is needed because painters may run on
        // several workers at once.
        Sprite Picture(string key) => Sprites.ForScene(tag + key, 16, 16, p => { Interlocked.Increment(ref draws); p.Clear(Color.White); });
        var shown = new Dictionary<string, Sprite>();
        f.Host.Scenes.Register("Lobby", _ => { shown["a"] = Picture("a"); shown["b"] = Picture("b"); });
        f.Host.Scenes.Register("Main", _ => { shown["c"] = Picture("c"); shown["d"] = Picture("d"); });
        f.Host.Scenes.Register("Other", _ => { });

        f.Host.Scenes.LoadSceneNow("Lobby");
        var firstA = shown["a"];
        f.Host.Scenes.LoadSceneNow("Main");
        // Opening Main closes the lobby, so a and b are now kept: 2 * 16 * 16 * 4 bytes = 2 KiB.
        Assert.Equal(2 * 1024, Sprites.KeptBytes);
        // Back in the lobby: nothing is painted again, the very same pictures come back, and Main's are kept instead.
        f.Host.Scenes.LoadSceneNow("Lobby");
        Assert.Same(firstA, shown["a"]);
        // Four draws are one each for a, b, c and d, so the second lobby visit added none.
        Assert.Equal(4, draws);
        Assert.Equal(2 * 1024, Sprites.KeptBytes);

        // Closing the lobby too overflows the budget: the pictures closed longest ago (Main's) go first.
        f.Host.Scenes.LoadSceneNow("Other");
        Assert.Equal(3 * 1024, Sprites.KeptBytes);
        // Keeping a and b beside c and d would take 4 KiB against a limit of 3, so one picture
        // goes. Whether it is c or d is left open, hence the count.
        Assert.Equal(3, new[] { "a", "b", "c", "d" }.Count(k => Sprites.Has(tag + k)));
        Assert.True(Sprites.Has(tag + "a") && Sprites.Has(tag + "b"));
        f.Host.Scenes.LoadSceneNow("Main");
        // Main asks for c and d again. One was still kept and the other had been dropped, so one
        // more painting brings 4 to 5.
        Assert.Equal(5, draws);

        // A budget of nothing lets go at once.
        Sprites.KeptBudgetBytes = 0;
        Assert.Equal(0, Sprites.KeptBytes);
        Assert.False(Sprites.Has(tag + "a"));
    }

    /// <summary>Sets the budget for closed scenes' pictures for one test.</summary>
    private sealed class KeptBudget : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so it captures the budget that
        /// was set before this test changed it.
        /// </summary>
        private readonly long _before = Sprites.KeptBudgetBytes;

        public KeptBudget(long bytes) => Sprites.KeptBudgetBytes = bytes;

        public void Dispose() => Sprites.KeptBudgetBytes = _before;
    }

    /// <summary>Paints off the main thread for one test, as the desktop does.</summary>
    private sealed class OffMainThread : IDisposable
    {
        private readonly bool _before = Sprites.PaintOffMainThread;

        public OffMainThread() => Sprites.PaintOffMainThread = true;

        public void Dispose() => Sprites.PaintOffMainThread = _before;
    }

    /// <summary>
    /// Steps the host in real time until the condition holds. The short sleep lets worker threads
    /// get on between frames, and after 10 seconds the method returns false, so a stuck worker
    /// fails the caller's assertion instead of hanging the run.
    /// </summary>
    private static bool StepUntilReal(GameHost host, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 10)
            {
                return false;
            }
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The shared test picture, laid out for 64 x 48. It mixes a gradient, a translucent shape and
    /// a circle, so a pixel comparison covers more than a flat fill.
    /// </summary>
    private static void Face(Paint p)
    {
        p.VerticalGradient(Theme.PanelLight, Theme.Night);
        p.RoundedRect(4, 4, 56, 40, 12, Theme.Pink.WithAlpha(0.6f));
        p.Circle(32, 24, 9, Color.White);
    }

    /// <summary>
    /// Gives the expected pixels by painting Face straight into a Paint, without the Sprites cache,
    /// its workers or its disk.
    /// </summary>
    private static byte[] PaintedAtOnce()
    {
        var p = new Paint(64, 48);
        Face(p);
        return p.ToTexture().Pixels;
    }

    [Fact]
    public void Pictures_asked_for_while_a_scene_builds_are_painted_on_workers_and_the_scene_waits_for_them()
    {
        using var off = new OffMainThread();
        using var f = new EngineFixture();
        // This test holds the painting back to see the scene wait for it, so frames must not wait for it.
        f.Host.WaitForWorkers = TimeSpan.Zero;
        string key = "ahead " + Guid.NewGuid().ToString("N");
        using var gate = new ManualResetEventSlim(false);
        Sprite? asked = null;
        int partsBuilt = 0;
        f.Host.Scenes.Register("Slow", new SceneBuilder(_ => Build()));
        IEnumerator Build()
        {
            asked = Sprites.ForScene(key, 64, 48, p =>
            {
                gate.Wait(TimeSpan.FromSeconds(10));
                Face(p);
            });
            new GameObject("Part 1");
            partsBuilt++;
            yield return null;
            new GameObject("Part 2");
            partsBuilt++;
        }

        var op = f.Host.Scenes.LoadSceneAsync("Slow");
        f.Host.Step(10);
        // The builder went on at once, a part a frame, and the picture has its size already; the scene waits for the painting.
        Assert.Equal(2, partsBuilt);
        Assert.Equal((64, 48), (asked!.Width, asked.Height));
        Assert.False(op.IsDone);
        Assert.Equal("Empty", f.Host.Scenes.ActiveScene.Name);
        Assert.Equal(1, f.Host.Scenes.PendingBuildWork);

        gate.Set();
        Assert.True(StepUntilReal(f.Host, () => op.IsDone), "the scene opens once the painting is done");
        Assert.Equal("Slow", f.Host.Scenes.ActiveScene.Name);
        Assert.Equal(PaintedAtOnce(), asked.Texture.Pixels);
        Assert.True(asked.Texture.Version > 0, "a picture met early by the renderer uploads again");
        // Outside a build the same key is served from memory; a new key is painted at once.
        Assert.Same(asked, Sprites.ForScene(key, 64, 48, _ => throw new InvalidOperationException("painted twice")));
        Assert.Equal(PaintedAtOnce(), Sprites.Get("at once " + key, 64, 48, Face).Texture.Pixels);
    }

    [Fact]
    public void A_picture_painted_on_a_worker_comes_from_the_disk_cache_next_run_with_the_same_pixels()
    {
        using var off = new OffMainThread();
        using var tmp = new TempFolder("cadenzo-art");
        var previous = Sprites.Disk;
        var disk = new ArtDiskCache(tmp.Path, "b");
        Sprites.Disk = disk;
        try
        {
            string key = "disk ahead " + Guid.NewGuid().ToString("N");
            int draws = 0;
            // At budget 0 the closed scene's picture leaves memory, so the second Build cannot be
            // served from there.
            using var keep = new KeptBudget(0);
            byte[] Build(string scene)
            {
                using var f = new EngineFixture();
                Sprites.ReleaseWithScenes(f.Host.Scenes);
                Sprite? s = null;
                f.Host.Scenes.Register(scene, _ => s = Sprites.ForScene(key, 64, 48, p => { Interlocked.Increment(ref draws); Face(p); }));
                f.Host.Scenes.LoadSceneNow(scene);
                // Loading another scene closes this one and releases its picture, and the flush
                // then completes the file. Both must happen before the next Build, which can then
                // take the pixels only from disk.
                f.Host.Scenes.LoadSceneNow("Empty");
                disk.Flush();
                return s!.Texture.Pixels;
            }

            var first = Build("First");
            Assert.False(Sprites.Has(key));
            var second = Build("Second");
            // Two builds with one painting: the second was read from disk.
            Assert.Equal(1, draws);
            Assert.Equal(PaintedAtOnce(), first);
            Assert.Equal(first, second);
        }
        finally
        {
            Sprites.Disk = previous;
        }
    }

    [Fact]
    public async Task Paint_ahead_counts_each_stored_picture_and_credits_a_job_in_full_when_it_ends()
    {
        string tag = "count " + Guid.NewGuid().ToString("N") + " ";
        // Jobs other tests started (the start screen's) finish first, so only this test's jobs move the figures.
        Sprites.WaitForPaintAhead(TimeSpan.FromSeconds(60));
        // The progress figures are running totals for the process, so the test compares
        // differences and not absolute numbers.
        var (doneBefore, totalBefore) = Sprites.AheadProgress;
        using var gate = new ManualResetEventSlim(false);
        using var storedTwo = new ManualResetEventSlim(false);
        Sprite Tiny() => new Paint(2, 2).ToSprite();

        // Four pictures announced: two stored side by side, then the job stops early (the rest is credited at its end).
        var job = Sprites.PaintAhead(() =>
        {
            // The loop bodies may run on other threads than the job's own, and their pictures must
            // still be credited to this job.
            Parallel.For(0, 2, i => Sprites.Stored(tag + i, Tiny));
            storedTwo.Set();
            // Keeps the job open after two of its four pictures, so that its partial credit can be
            // seen below.
            gate.Wait(TimeSpan.FromSeconds(10));
        }, pictures: 4);
        // A job that fails still counts as done, so the start-up count cannot hang on it.
        var failing = Sprites.PaintAhead(() => throw new InvalidOperationException("broken picture"), pictures: 3);

        Assert.True(storedTwo.Wait(TimeSpan.FromSeconds(10)));
        // The failure reaches whoever awaits the job, and waiting for it here ensures its credit
        // is in before the figures are read.
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(TimeSpan.FromSeconds(10)));
        var (done, total) = Sprites.AheadProgress;
        Assert.Equal(totalBefore + 7, total);
        // The open job has 2 of 4 pictures done and the failed job counts its full 3, so 5 of the
        // announced 7 are done.
        Assert.Equal(doneBefore + 2 + 3, done);

        gate.Set();
        await job.WaitAsync(TimeSpan.FromSeconds(10));
        // The first job ends after storing two pictures and gets the other two credited: 2 + 2 + 3
        // = 7.
        Assert.Equal((doneBefore + 7, totalBefore + 7), Sprites.AheadProgress);
        // Pictures stored outside a paint-ahead job are not counted.
        Sprites.Stored(tag + "main", Tiny);
        Assert.Equal((doneBefore + 7, totalBefore + 7), Sprites.AheadProgress);
    }
}
