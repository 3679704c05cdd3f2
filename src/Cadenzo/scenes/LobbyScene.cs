namespace Cadenzo;

/// <summary>The lobby scene.</summary>
public static class LobbyScene
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("LobbyCanvas");
        Ui.Fill(canvas.GameObject, "Background", null, new Color(0.08f, 0.06f, 0.16f));
    }
}
