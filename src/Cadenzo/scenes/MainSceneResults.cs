namespace Cadenzo;

/// <summary>The pause panel and the results panel of the play scene.</summary>
public static class MainSceneResults
{
    /// <summary>Adds both panels under the HUD canvas and wires them to the scene's <see cref="UIManager"/>.</summary>
    public static void Build(GameObject hudCanvas, UIManager ui)
    {
    }
}
