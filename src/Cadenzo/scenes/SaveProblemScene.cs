namespace Cadenzo;

/// <summary>The scene shown instead of the game when the saved progress cannot be opened.</summary>
public static class SaveProblemScene
{
    public const string Name = "SaveProblem";

    public static SceneBuilder Builder(string reason) => new(scene =>
    {
        if (LoadingCtrl.Instance == null && Scene.Persistent.Find(SharedUi.CanvasName) == null)
        {
            SharedUi.Build();
        }
        var canvas = Ui.Canvas("SaveProblemCanvas");
        Ui.Fill(canvas.GameObject, "Background", null, Color.FromHex("#0b0a1e"));
        new GameObject("SaveProblem").AddComponent<SaveProblemNotice>().Reason = reason;
    });
}
