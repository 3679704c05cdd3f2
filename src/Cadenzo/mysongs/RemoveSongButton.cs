/*
 * Offers removal of the song open in the detail panel when its ID belongs to the imported range. A
 * click asks through the loading dialog, and only its REMOVE answer leads to Remove, which closes
 * the panel, deletes the files and drops the lobby entry.
 */
namespace Cadenzo;

/// <summary>The detail panel's REMOVE button: shown for imported songs, it asks before deleting the song's files.</summary>
public class RemoveSongButton : Component
{
    public const string ConfirmHeader = "REMOVE SONG";

    public SongDetailPanel? _panel;
    public LobbyCtrl? _lobby;
    public UIButton? _button;

    protected override void Start() => _button?.OnClick.AddListener(OnClickRemove);

    protected internal override void Update()
    {
        // No panel or no song counts as not imported, which hides the button.
        bool mine = _panel?.MySong is { } s && MySongLibrary.IsMine(s.ID);
        var target = _button?.GameObject;
        if (target != null && target.ActiveSelf != mine)
        {
            target.SetActive(mine);
        }
    }

    public void OnClickRemove()
    {
        // The song is held here, so the confirmation acts on the one named in the question even if
        // the panel has changed since.
        var song = _panel?.MySong;
        if (song == null || !MySongLibrary.IsMine(song.ID))
        {
            return;
        }
        var dialog = LoadingCtrl.Instance;
        if (dialog == null)
        {
            Log.Warn("no dialog to confirm the removal of song " + song.ID + "; kept");
            return;
        }
        dialog.ShowAnnouncement(ConfirmHeader, "Remove \"" + song.SongName + "\" and its charts from MY SONGS?", "REMOVE", "KEEP", () => Remove(song), null);
    }

    /// <summary>Deletes the song's files and takes it out of the lobby.</summary>
    public void Remove(Song song)
    {
        _panel?.OnClickClose();
        // Without a DataReader nothing is deleted and this counts as a failure; the lobby entry
        // goes either way, and the result only changes the log line.
        bool ok = DataReader.Instance?.RemoveMySong(song.ID) ?? false;
        _lobby?.RemoveSongItem(song.ID);
        Log.Info((ok ? "removed" : "could not fully remove") + " imported song " + song.ID);
    }
}
