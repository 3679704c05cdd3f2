namespace Cadenzo;

/// <summary>The play scene "Main".</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var canvas = Ui.Canvas("HudCanvas");
        var ui = canvas.GameObject.AddComponent<UIManager>();
        MainSceneResults.Build(canvas.GameObject, ui);
    }
}
