namespace Cadenzo;

/// <summary>Every scene of the build, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on: the start-up screen with the long-lived objects.</summary>
    public const string Startup = "Start";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Startup, new SceneBuilder(StartScene.Build));
        scenes.Register(StringDefine.SCENE_LOBBY, new SceneBuilder(LobbyScene.Build));
        scenes.Register(StringDefine.SCENE_MAIN, new SceneBuilder(MainScene.Build));
        scenes.Register(TimingScene.Name, new SceneBuilder(TimingScene.Build));
        Sprites.ReleaseWithScenes(scenes);
    }
}
