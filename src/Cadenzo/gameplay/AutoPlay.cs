namespace Cadenzo;

/// <summary>
/// Plays a song by itself: every note is pressed at its exact time (holds are kept pressed until they
/// complete, drag notes are entered), so a whole song can be watched. Runs after the notes' updates;
/// a note whose time fell inside the frame is pressed with the age it would have had, so it is judged
/// at its exact time whatever the frame rate.
/// </summary>
public sealed class AutoPlay : Component
{
    protected internal override void LateUpdate()
    {
        var ctrl = MainGameController.Instance;
        // A replay being watched presses for itself.
        if (ctrl == null || !ctrl.IsReady || ctrl.IsPause || ctrl.IsWatching)
        {
            return;
        }
        var active = NoteTapCtrl.Active;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i >= active.Count)
            {
                continue;
            }
            var note = active[i];
            // Pressed on the heard clock, as a player is judged, whatever the visual offset draws.
            if (note.NoteTime > ctrl.GetJudgementSongPos() || note.IsPress)
            {
                continue;
            }
            Input.EventAgeSeconds = Math.Max(0, (ctrl.ReadSongTime() - note.NoteTime) / 1000.0 / ctrl.Rate);
            var at = note.GameObject.WorldPosition;
            switch (note.MyType)
            {
                case TypeNote.NHAN_BINH_THUONG:
                case TypeNote.NHAN_2_NOTE:
                case TypeNote.HOLD_1_NOTE_CO_LYRICS:
                    if (note.CanTap)
                    {
                        // Recorded as a press where the note is, so an autoplayed song has its replay too.
                        ctrl.BeginAutoInput(ReplayAction.Press, note.NoteTime, at);
                        note.OnPointerDown();
                        ctrl.EndInput();
                    }
                    break;
                case TypeNote.VUOT_LIEN_TIEP:
                    ctrl.BeginAutoInput(ReplayAction.Drag, note.NoteTime, at);
                    note.OnPointerEnter();
                    ctrl.EndInput();
                    break;
            }
            Input.EventAgeSeconds = 0;
        }
    }
}
