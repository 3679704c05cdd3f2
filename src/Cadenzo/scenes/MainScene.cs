namespace Cadenzo;

/// <summary>The play scene "Main".</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var canvas = Ui.Canvas("HudCanvas");
        MainSceneResults.Build(canvas.GameObject);
    }
}
