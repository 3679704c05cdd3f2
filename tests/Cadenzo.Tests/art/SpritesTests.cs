using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Art;

public class SpritesTests
{
    [Fact]
    public void One_key_draws_once_and_scene_pictures_go_when_their_scene_closes()
    {
        using var f = new EngineFixture();
        Sprites.ReleaseWithScenes(f.Host.Scenes);
        string tag = Guid.NewGuid().ToString("N");
        int draws = 0;
        Sprite? sceneA = null;
        Sprite? kept = null;
        f.Host.Scenes.Register("A", _ =>
        {
            sceneA = Sprites.ForScene("scene " + tag, 8, 8, p => { draws++; p.Clear(Color.Red); });
            kept = Sprites.Get("run " + tag, 8, 8, p => { draws++; p.Clear(Color.White); });
        });
        f.Host.Scenes.Register("B", _ => { });
        f.Host.Scenes.LoadSceneNow("A");

        Assert.Same(sceneA, Sprites.ForScene("scene " + tag, 8, 8, _ => draws++));
        Assert.Same(kept, Sprites.Get("run " + tag, 8, 8, _ => draws++));
        Assert.Equal(2, draws);
        Assert.Equal((8, 8), (sceneA!.Width, sceneA.Height));

        f.Host.Scenes.LoadSceneNow("B");
        Assert.False(Sprites.Has("scene " + tag));
        Assert.True(Sprites.Has("run " + tag));
        Assert.NotSame(sceneA, Sprites.ForScene("scene " + tag, 8, 8, _ => draws++));
        Assert.Equal(3, draws);
    }

    [Fact]
    public void A_scene_picture_asked_for_again_by_the_next_scene_stays_with_it()
    {
        using var f = new EngineFixture();
        Sprites.ReleaseWithScenes(f.Host.Scenes);
        string key = "shared " + Guid.NewGuid().ToString("N");
        f.Host.Scenes.Register("A", _ => Sprites.ForScene(key, 4, 4, _ => { }));
        f.Host.Scenes.Register("B", _ => Sprites.ForScene(key, 4, 4, _ => { }));
        f.Host.Scenes.Register("C", _ => { });
        f.Host.Scenes.LoadSceneNow("A");
        var first = Sprites.ForScene(key, 4, 4, _ => { });
        f.Host.Scenes.LoadSceneNow("B");
        Assert.Same(first, Sprites.ForScene(key, 4, 4, _ => { }));
        f.Host.Scenes.LoadSceneNow("C");
        Assert.False(Sprites.Has(key));
    }

    [Fact]
    public void Pictures_stored_from_workers_come_back_from_disk_without_being_drawn_again()
    {
        using var tmp = new TempFolder("cadenzo-art");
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
                p.Clear(new Color(i / 8f, 1 - (i / 8f), 0.5f));
                return p.ToSprite();
            }

            var first = new Sprite[8];
            Parallel.For(0, 8, i => first[i] = Sprites.Stored(tag + i, () => Make(i)));
            disk.Flush();
            var again = Enumerable.Range(0, 8).Select(i => Sprites.Stored(tag + i, () => Make(i))).ToArray();

            Assert.Equal(8, draws);
            for (int i = 0; i < 8; i++)
            {
                Assert.NotSame(first[i], again[i]);
                Assert.Equal(first[i].Texture.Pixels, again[i].Texture.Pixels);
            }
            Assert.NotEqual(first[0].Texture.Pixels, first[7].Texture.Pixels);
            // The caller keeps what it stored; the in-memory cache does not.
            Assert.False(Sprites.Has(tag + 0));
        }
        finally
        {
            Sprites.Disk = previous;
        }
    }
}
