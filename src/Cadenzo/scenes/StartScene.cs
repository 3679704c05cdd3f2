namespace Cadenzo;

/// <summary>The start-up scene: the start-up screen and the objects that live for the whole run.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("StartCanvas");
        Ui.Fill(canvas.GameObject, "Background", null, new Color(0.06f, 0.05f, 0.14f));
        Ui.Text(canvas.GameObject, "Title", "CADENZO", 140, Color.White, Ui.Center, new Vector2(0, 120), new Vector2(1400, 200)).Bold = true;
    }
}
