namespace Cadenzo;

/// <summary>
/// Tells the player that the saved progress cannot be opened, and why, with QUIT as the only way on:
/// the game never starts over a save it could not read, so nothing of it is lost.
/// </summary>
public class SaveProblemNotice : Component
{
    public const string Header = "SAVE PROBLEM";

    /// <summary>The cause, in the player's words ("the disk is full").</summary>
    public string Reason = "";

    public string Description => "Your saved progress cannot be opened: " + Reason + ". Nothing was changed. Please fix this and start again.";

    protected override void Start() => StartCoroutine(IEShow());

    private IEnumerator IEShow()
    {
        // The shared dialog is ready once its controller has started.
        yield return null;
        Log.Error("save problem shown to the player: " + Reason);
        LoadingCtrl.Instance?.ShowAnnouncement(Header, Description, "Q U I T", "Q U I T", Quit, Quit);
    }

    private static void Quit() => Services.Device.Quit();
}
