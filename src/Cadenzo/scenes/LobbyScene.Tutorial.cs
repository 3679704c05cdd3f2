/*
 * Builds the tutorial overlay and plays its lesson as a chain of Animator states. The start screen
 * leads to the lesson through TutorialPlay, and BuildLesson creates one set of stage objects,
 * packs them in a LessonParts and registers a state for each gesture plus a closing one. All the
 * states animate those same objects, so each begins with Reset and then turns on what it needs.
 * The four gesture states loop without an exit of their own, leaving it to the Animator to end
 * them when a trigger moves the lesson on.
 */
namespace Cadenzo;

/// <summary>The first-visit tutorial: a start screen, then a lesson that animates tap, double tap, hold and drag.</summary>
public static partial class LobbyScene
{
    public const string StateDoubleTap = "pnTutorial-doubletap";
    public const string StateHoldTap = "pnTutorial-holdtap";
    public const string StateDrag = "pnTutorial-drag";
    public const string StateDone = "pnTutorial-done";

    private static GameObject BuildTutorial(GameObject root, out TutorialCtrl lessonCtrl)
    {
        var panel = Ui.Stretch(root, "Tutorial", active: false);

        // Kept inactive while it is built, so the states and triggers are registered before the
        // lesson is first shown.
        var lessonGo = Ui.Stretch(panel, "Lesson", active: false);
        var anim = lessonGo.AddComponent<Animator>();
        lessonCtrl = lessonGo.AddComponent<TutorialCtrl>();
        lessonCtrl._myAnim = anim;
        BuildLesson(lessonGo, anim, lessonCtrl);

        // Left active inside the inactive panel, so activating the panel brings up this screen and
        // not the lesson.
        var start = Ui.Stretch(panel, "StartScreen");
        var play = start.AddComponent<TutorialPlay>();
        play.Tutorial = lessonGo;
        Backdrop(start, 0.78f);
        var card = Ui.Panel(start, "Card", Ui.Center, Vector2.Zero, new Vector2(980, 580), face: LobbyArt.Card(980, 580, Theme.RadiusPanel, Theme.PanelLight, Theme.Night));
        card.GameObject.AddComponent<FitToCanvas>().Size = new Vector2(980 + (2 * Theme.SpaceL), 580 + (2 * Theme.SpaceL));
        var logo = Ui.Image(card.GameObject, "Logo", LobbyArt.Disc, Theme.Pink, Ui.Center, new Vector2(0, 170), new Vector2(130, 130));
        Ui.Image(logo.GameObject, "Notes", LobbyArt.MusicNotes, Color.White, Ui.Center, Vector2.Zero, new Vector2(78, 78));
        Ui.Text(card.GameObject, "Title", "WELCOME TO CADENZO", new TextStyle(56, Color.White, Bold: true), Ui.Center, new Vector2(0, 44), new Vector2(900, 80));
        Ui.Text(card.GameObject, "Text", "Four moves are all you need. Learn them in a few seconds.", 32, Theme.TextDim, Ui.Center, new Vector2(0, -28), new Vector2(900, 50));
        var startButton = Ui.Pill(card.GameObject, "btnStart", "LEARN TO PLAY", Ui.Center, new Vector2(0, -140), new Vector2(460, 104), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(36), LobbyArt.PlayTriangle);
        startButton.OnClick.AddListener(play.OnClickStart);
        var skip = Ui.Text(card.GameObject, "btnSkip", "SKIP", new TextStyle(28, Theme.TextDim, Bold: true), Ui.Center, new Vector2(0, -236), new Vector2(200, 50));
        // The label itself is the button here, with no pill behind it, so the text has to accept
        // pointer hits for the click to arrive.
        skip.RaycastTarget = true;
        var skipButton = skip.GameObject.AddComponent<UIButton>();
        skipButton.OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }

    /// <summary>
    /// Lays out the lesson card and registers its states. The texts given here are placeholders, as
    /// Reset overwrites step, caption and hint when a state starts.
    /// </summary>
    private static void BuildLesson(GameObject lesson, Animator anim, TutorialCtrl ctrl)
    {
        Backdrop(lesson, 0.82f);
        var card = Ui.Panel(lesson, "Card", Ui.Center, Vector2.Zero, new Vector2(1120, 760), face: LobbyArt.Card(1120, 760, Theme.RadiusPanel, Theme.PanelLight, Theme.Night));
        card.GameObject.AddComponent<FitToCanvas>().Size = new Vector2(1120 + (2 * Theme.SpaceL), 760 + (2 * Theme.SpaceL));
        var c = card.GameObject;
        var step = Ui.Text(c, "txtStep", "1 / 4", new TextStyle(28, Theme.Teal, Bold: true), Ui.Center, new Vector2(0, 320), new Vector2(400, 40));
        var caption = Ui.Text(c, "txtGesture", "TAP", new TextStyle(64, Color.White, Bold: true), Ui.Center, new Vector2(0, 260), new Vector2(1000, 86));
        var hint = Ui.Text(c, "txtHint", "", 32, Theme.TextDim, Ui.Center, new Vector2(0, 196), new Vector2(1000, 50));

        var stage = Ui.Rect(c, "Stage", Ui.Center, new Vector2(0, -20), new Vector2(900, 360));
        var trail = Ui.Image(stage, "Trail", Ui.RoundedSprite(480, 24, 12), Theme.Violet.WithAlpha(0.6f), Ui.Center, Vector2.Zero, new Vector2(480, 24));
        var noteA = Note(stage, "NoteA");
        var noteB = Note(stage, "NoteB");
        var ringA = Ui.Image(stage, "RingA", LobbyArt.RingSprite, Theme.Teal, Ui.Center, Vector2.Zero, new Vector2(150, 150));
        var hold = Ui.Image(stage, "HoldFill", LobbyArt.RingSprite, Theme.Gold, Ui.Center, Vector2.Zero, new Vector2(150, 150));
        // The hold step shows progress by tweening the fill from 0 to 1, which with this method
        // sweeps round the ring.
        hold.FillMethod = FillMethod.Radial360;
        var finger = Ui.Image(stage, "Finger", LobbyArt.Disc, Color.White.WithAlpha(0.85f), Ui.Center, Vector2.Zero, new Vector2(64, 64));
        var ready = Ui.Text(stage, "Ready", "YOU ARE READY!", new TextStyle(60, Theme.Gold, Bold: true), Ui.Center, Vector2.Zero, new Vector2(900, 90));

        var next = Ui.Pill(c, "btnNext", "NEXT", Ui.Center, new Vector2(170, -290), new Vector2(340, 100), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(36), LobbyArt.ArrowRight);
        next.OnClick.AddListener(ctrl.OnNextAnim);
        var quit = Ui.Pill(c, "btnQuit", "SKIP", Ui.Center, new Vector2(-200, -290), new Vector2(280, 100), Color.FromHex("#3a3370"), Color.FromHex("#4d4590"), Theme.ButtonText.Sized(32));
        quit.OnClick.AddListener(ctrl.OnClickQuit);
        // Relies on the pill having a child named "Text" that carries a Text component; if that
        // name changes, this throws while the lobby is being built.
        var quitText = quit.GameObject.Find("Text")!.GetComponent<Text>()!;

        var parts = new LessonParts(step, caption, hint, trail, noteA, noteB, ringA, hold, finger, ready.GameObject, next.GameObject, quitText);
        // Every lambda captures the same parts object, so whatever one state leaves moved, faded
        // or hidden is what the next one finds.
        anim.AddState(TutorialCtrl.StateStart, a => IEOneTap(parts));
        anim.AddState(StateDoubleTap, a => IEDoubleTap(parts));
        anim.AddState(StateHoldTap, a => IEHold(parts));
        anim.AddState(StateDrag, a => IEDrag(parts));
        anim.AddState(StateDone, a => Done(parts));
        // A trigger is named after the gesture being left, not the one it leads to: "onetap"
        // starts the double tap and "drag" ends at the closing state. Renaming or reordering a
        // step means changing both sides of this chain.
        anim.AddTrigger("onetap", StateDoubleTap);
        anim.AddTrigger("doubletap", StateHoldTap);
        anim.AddTrigger("holdtap", StateDrag);
        anim.AddTrigger("drag", StateDone);
    }

    private static Image Note(GameObject stage, string name)
    {
        var n = Ui.Image(stage, name, LobbyArt.Disc, Theme.Pink, Ui.Center, Vector2.Zero, new Vector2(120, 120));
        Ui.Image(n.GameObject, "Core", LobbyArt.Disc, Color.White.WithAlpha(0.9f), Ui.Center, Vector2.Zero, new Vector2(44, 44));
        return n;
    }

    private sealed record LessonParts(Text Step, Text Caption, Text Hint, Image Trail, Image NoteA, Image NoteB, Image Ring, Image Hold, Image Finger, GameObject Ready, GameObject Next, Text QuitText);

    /// <summary>
    /// Gives every step the same starting picture: note A, ring and finger visible at the centre,
    /// the rest of the stage hidden, both buttons in place. Steps must call it first and make their
    /// own changes afterwards, or it would undo them.
    /// </summary>
    private static void Reset(LessonParts p, string step, string caption, string hint)
    {
        p.Step.Value = step;
        p.Caption.Value = caption;
        p.Hint.Value = hint;
        p.Trail.GameObject.SetActive(false);
        p.NoteA.GameObject.SetActive(true);
        p.NoteB.GameObject.SetActive(false);
        p.Ring.GameObject.SetActive(true);
        p.Hold.GameObject.SetActive(false);
        p.Finger.GameObject.SetActive(true);
        p.Ready.SetActive(false);
        p.Next.SetActive(true);
        p.QuitText.Value = "SKIP";
        // Moves the whole button, the label's parent, back to where BuildLesson put it, because
        // Done shifts it to the centre. The two positions must stay equal.
        p.QuitText.GameObject.Parent!.LocalPosition = new Vector3(-200, -290, 0);
        // The trail and hold ring are left out because no step moves or scales them; the steps
        // that use them set their fill instead.
        foreach (var img in new[] { p.NoteA, p.NoteB, p.Ring, p.Finger })
        {
            img.GameObject.LocalScale = Vector3.One;
            img.GameObject.LocalPosition = Vector3.Zero;
            img.Color = img.Color.WithAlpha(1f);
        }
    }

    // The timing ring closes on the note; the finger presses as it meets it and the note pops.
    private static IEnumerator Tap(Image note, Image ring, Image finger, Vector2 at)
    {
        // Position, scale and alpha are set again on each call because the previous pass left the
        // note enlarged and transparent, and the ring shrunk and faded.
        note.GameObject.LocalPosition2 = at;
        ring.GameObject.LocalPosition2 = at;
        note.GameObject.LocalScale = Vector3.One;
        note.Color = note.Color.WithAlpha(1f);
        ring.GameObject.LocalScale = new Vector3(1.9f, 1.9f, 1);
        ring.Color = ring.Color.WithAlpha(0.9f);
        // The ring takes 0.7 s to close, matching the 0.6 s and 0.1 s waits below, so the finger
        // lands just as it finishes. At 0.85 the 150 wide ring measures 127.5, just outside the
        // 120 wide note.
        ring.GameObject.TweenScale(0.85f, 0.7f).SetEase(Ease.Linear);
        finger.GameObject.TweenLocalPosition(new Vector3(at.X + 40, at.Y - 60, 0), 0.5f).SetEase(Ease.OutQuad);
        yield return new WaitForSeconds(0.6f);
        finger.GameObject.TweenLocalPosition(new Vector3(at.X, at.Y, 0), 0.1f);
        finger.GameObject.TweenScale(0.8f, 0.1f);
        yield return new WaitForSeconds(0.1f);
        note.GameObject.TweenScale(1.4f, 0.25f).SetEase(Ease.OutQuad);
        note.TweenAlpha(0f, 0.25f);
        ring.TweenAlpha(0f, 0.2f);
        finger.GameObject.TweenScale(1f, 0.15f);
        // Outlasts the longest tween started above, 0.25 s, so a caller may reset the note
        // straight away without a running tween overwriting it.
        yield return new WaitForSeconds(0.35f);
    }

    private static IEnumerator IEOneTap(LessonParts p)
    {
        Reset(p, "1 / 4", "TAP", "Tap the note when the ring closes on it.");
        while (true)
        {
            // One Tap lasts 0.6 + 0.1 + 0.35 = 1.05 s, so with the pause below the demonstration
            // repeats about every 1.45 s.
            yield return Tap(p.NoteA, p.Ring, p.Finger, Vector2.Zero);
            yield return new WaitForSeconds(0.4f);
        }
    }

    private static IEnumerator IEDoubleTap(LessonParts p)
    {
        Reset(p, "2 / 4", "DOUBLE TAP", "Two notes together: tap both at the same time.");
        // Reset has just hidden note B, so this has to come after it.
        p.NoteB.GameObject.SetActive(true);
        var ringB = p.Ring;
        while (true)
        {
            // Tap restores only the note passed to it, so note B is restored here, at 170 to
            // mirror note A at -170.
            p.NoteB.GameObject.LocalPosition2 = new Vector2(170, 0);
            p.NoteB.GameObject.LocalScale = Vector3.One;
            p.NoteB.Color = p.NoteB.Color.WithAlpha(1f);
            var second = p.NoteB;
            second.GameObject.TweenScale(1f, 0.7f);
            yield return Tap(p.NoteA, ringB, p.Finger, new Vector2(-170, 0));
            yield return new WaitForSeconds(0.05f);
            p.NoteA.GameObject.LocalScale = Vector3.One;
            second.GameObject.TweenScale(1.4f, 0.25f);
            second.TweenAlpha(0f, 0.25f);
            yield return new WaitForSeconds(0.6f);
        }
    }

    private static IEnumerator IEHold(LessonParts p)
    {
        Reset(p, "3 / 4", "HOLD", "Keep pressing until the ring is full.");
        p.Hold.GameObject.SetActive(true);
        while (true)
        {
            p.NoteA.GameObject.LocalScale = Vector3.One;
            p.NoteA.Color = p.NoteA.Color.WithAlpha(1f);
            p.Hold.FillAmount = 0;
            p.Ring.GameObject.LocalScale = new Vector3(1.9f, 1.9f, 1);
            p.Ring.Color = p.Ring.Color.WithAlpha(0.9f);
            // Closes to exactly 1, where the ring has the same 150 size as the hold ring that
            // starts filling in its place.
            p.Ring.GameObject.TweenScale(1f, 0.6f).SetEase(Ease.Linear);
            p.Finger.GameObject.LocalPosition = new Vector3(60, -80, 0);
            p.Finger.GameObject.TweenLocalPosition(Vector3.Zero, 0.6f).SetEase(Ease.OutQuad);
            yield return new WaitForSeconds(0.6f);
            p.Ring.TweenAlpha(0f, 0.15f);
            p.Finger.GameObject.TweenScale(0.8f, 0.1f);
            p.Hold.TweenFill(1f, 1.2f).SetEase(Ease.Linear);
            // Four yoyo loops of 0.3 s take 1.2 s, the same as the fill. An even count ends back
            // at the starting scale, so the final pop grows from 1.
            p.NoteA.GameObject.TweenScale(1.12f, 0.3f).SetLoops(4, LoopType.Yoyo);
            // Slightly longer than the 1.2 s fill, so the finger lifts only once the ring is full.
            yield return new WaitForSeconds(1.25f);
            p.Finger.GameObject.TweenScale(1f, 0.15f);
            p.NoteA.TweenAlpha(0f, 0.25f);
            p.NoteA.GameObject.TweenScale(1.4f, 0.25f);
            yield return new WaitForSeconds(0.7f);
        }
    }

    private static IEnumerator IEDrag(LessonParts p)
    {
        Reset(p, "4 / 4", "DRAG", "Slide through the notes without lifting.");
        p.Trail.GameObject.SetActive(true);
        p.NoteB.GameObject.SetActive(true);
        p.Ring.GameObject.SetActive(false);
        while (true)
        {
            // The notes sit at the two ends of the trail, which is 480 wide and centred, so it
            // runs from -240 to 240. Changing the distance means changing the trail's width and
            // the finger's path too.
            p.NoteA.GameObject.LocalPosition2 = new Vector2(-240, 0);
            p.NoteB.GameObject.LocalPosition2 = new Vector2(240, 0);
            foreach (var n in new[] { p.NoteA, p.NoteB })
            {
                n.GameObject.LocalScale = Vector3.One;
                n.Color = n.Color.WithAlpha(1f);
            }
            p.Trail.FillAmount = 0;
            p.Finger.GameObject.LocalPosition = new Vector3(-240, 0, 0);
            // The finger starts at its pressed size and keeps it until note B is reached, showing
            // that it never lifts during the slide.
            p.Finger.GameObject.LocalScale = new Vector3(0.8f, 0.8f, 1);
            yield return new WaitForSeconds(0.3f);
            p.NoteA.GameObject.TweenScale(1.3f, 0.2f);
            p.NoteA.TweenAlpha(0.2f, 0.3f);
            p.Finger.GameObject.TweenLocalPosition(new Vector3(240, 0, 0), 0.9f).SetEase(Ease.InOutSine);
            // Same duration and easing as the finger's move, which keeps the fill in step with it.
            p.Trail.TweenFill(1f, 0.9f).SetEase(Ease.InOutSine);
            yield return new WaitForSeconds(0.9f);
            p.NoteB.GameObject.TweenScale(1.3f, 0.2f);
            p.NoteB.TweenAlpha(0f, 0.3f);
            p.Finger.GameObject.TweenScale(1f, 0.15f);
            yield return new WaitForSeconds(0.8f);
        }
    }

    /// <summary>
    /// Closing state, run once and not as a loop: after Reset it hides the gesture objects and
    /// leaves only the ready text.
    /// </summary>
    private static void Done(LessonParts p)
    {
        Reset(p, "", "ALL SET", "Tap, double tap, hold and drag to the music.");
        p.NoteA.GameObject.SetActive(false);
        p.Ring.GameObject.SetActive(false);
        p.Finger.GameObject.SetActive(false);
        p.Ready.SetActive(true);
        p.Ready.LocalScale = new Vector3(0.6f, 0.6f, 1);
        // OutBack overshoots the target a little before settling, which gives the text its bounce.
        p.Ready.TweenScale(1f, 0.45f).SetEase(Ease.OutBack);
        p.Next.SetActive(false);
        p.QuitText.Value = "LET'S PLAY";
        // With the next button hidden, the quit button is the only one left, so it moves from x
        // -200 to the middle.
        p.QuitText.GameObject.Parent!.LocalPosition = new Vector3(0, -290, 0);
    }
}
