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
}
