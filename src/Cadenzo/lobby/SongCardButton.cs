namespace Cadenzo;

/// <summary>The button of a song card: its frame shows exactly while the one focus is on the card.</summary>
public sealed class SongCardButton : UIButton
{
    // Left and Right walk the song row (skipping hidden cards and scrolling) rather than the nearest button.
    public override bool LeavesArrowsToOwner => true;

    public override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        GameObject.GetComponent<SongItemCtrl>()?.SetHighlighted(focused);
    }
}
