/*
 * Builds the timing and key-binding screen in code: a camera, a canvas and one full-window area
 * holding the panel component and its controls. Build lays out two columns and a bottom strip,
 * using StepRow and OffsetRow for the repeated rows. Clicks travel from the buttons to methods of
 * the TimingPanel, and the texts that change are handed to its fields for it to write. The class
 * itself keeps no state, so the panel depends on Build having filled those fields before the area
 * is switched on.
 */
namespace Cadenzo;

/// <summary>The scene "Timing": offsets, their calibration and the key bindings.</summary>
public static class TimingScene
{
    public const string Name = "Timing";

    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").AddComponent<Camera>().Background = Theme.Night;
        var canvas = Ui.Canvas("TimingCanvas").GameObject;
        // Window-wide and clear: a mouse press that no button takes is a calibration tap.
        var tapArea = Ui.Stretch(canvas, "TapArea", active: false);
        var catcher = tapArea.AddComponent<Image>();
        catcher.Sprite = null;
        catcher.Color = Color.Clear;
        // Added while the area is still inactive, because the buttons below need the panel as
        // their target and it needs their labels in return. Keep the final SetActive(true) after
        // the last field is assigned, or the panel could go live with labels missing.
        var panel = tapArea.AddComponent<TimingPanel>();
        var root = Ui.Rect(tapArea, "Root", Ui.Center, Vector2.Zero, new Vector2(1600, RootHeight));
        // The fitted size is 40 larger than the 1600-wide root in both directions, which leaves a
        // margin of 20 on each side.
        root.AddComponent<FitToCanvas>().Size = new Vector2(1640, RootHeight + 40);
        Ui.Panel(root, "Frame", Ui.Center, Vector2.Zero, new Vector2(1600, RootHeight), 52);
        Ui.Text(root, "Title", Ui.Spaced("TIMING & KEYS"), new TextStyle(56, Color.White, Bold: true), Ui.Top, new Vector2(0, -70), new Vector2(1200, 80));
        var back = Ui.Pill(root, "BtnBack", Ui.Spaced("BACK"), Ui.TopLeft, new Vector2(150, -70), new Vector2(220, 84), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(32));
        back.OnClick.AddListener(panel.Close);

        // Left: the offsets and the calibration.
        var left = Ui.Rect(root, "Offsets", Ui.Top, new Vector2(-380, -530), new Vector2(760, 760));
        Ui.Text(left, "Heading", "OFFSETS", new TextStyle(30, Theme.Teal, Bold: true), Ui.Top, new Vector2(0, -20), new Vector2(740, 44));
        panel._txtAudio = OffsetRow(left, "Audio", "AUDIO", -110, panel.StepAudio);
        panel._txtVisual = OffsetRow(left, "Visual", "VISUAL", -220, panel.StepVisual);
        Ui.Text(left, "Hint", "Audio moves judgement and notes; visual moves only what is drawn.", 24, Theme.TextDim, Ui.Top, new Vector2(0, -290), new Vector2(740, 36));

        Ui.Text(left, "CalHeading", "CALIBRATE", new TextStyle(30, Theme.Teal, Bold: true), Ui.Top, new Vector2(0, -360), new Vector2(740, 44));
        var start = Ui.Pill(left, "BtnCalibrate", Ui.Spaced("START CLICKS"), Ui.Top, new Vector2(-190, -440), new Vector2(340, 90), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(30));
        start.OnClick.AddListener(panel.StartCalibration);
        var accept = Ui.Pill(left, "BtnAccept", Ui.Spaced("ACCEPT"), Ui.Top, new Vector2(190, -440), new Vector2(340, 90), Theme.Sky, Theme.Indigo, Theme.ButtonText.Sized(30));
        accept.OnClick.AddListener(() => panel.Accept());
        panel._txtCalibration = Ui.Text(left, "Live", "", new TextStyle(32, Theme.Gold, Bold: true), Ui.Top, new Vector2(0, -530), new Vector2(740, 50));
        panel._txtMessage = Ui.Text(left, "Message", "", 26, Theme.TextSoft, Ui.Top, new Vector2(0, -600), new Vector2(740, 90));

        // Right: a row per key.
        var right = Ui.Rect(root, "Keys", Ui.Top, new Vector2(400, -530), new Vector2(700, 760));
        Ui.Text(right, "Heading", "KEYS", new TextStyle(30, Theme.Teal, Bold: true), Ui.Top, new Vector2(0, -20), new Vector2(680, 44));
        // The row count follows KeyBindings.Actions, so a new action gets its row without a change
        // here. Entry i holds the label of Actions[i]; code that fills the labels must keep that
        // order.
        var values = new Text[KeyBindings.Actions.Count];
        for (int i = 0; i < values.Length; i++)
        {
            // A copy made inside the loop body, so each click handler keeps its own action.
            // Capturing i instead would leave the handlers sharing one variable, which ends at
            // values.Length, past the last action.
            var action = KeyBindings.Actions[i];
            float y = -95 - (i * 80);
            Ui.Text(right, "Caption" + action, KeyBindings.ActionName(action), new TextStyle(30, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, new Vector2(-150, y), new Vector2(340, 60));
            var b = Ui.Pill(right, "BtnKey" + action, "", Ui.Top, new Vector2(190, y), new Vector2(240, 66), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(30));
            b.OnClick.AddListener(() => panel.Listen(action));
            // The pill is made with an empty caption, yet its Text child must exist, since the
            // panel writes the key name into it.
            values[i] = b.GameObject.GetComponentInChildren<Text>()!;
        }
        // Sits below the last key row whatever the count: with 4 actions the rows are at -95,
        // -175, -255 and -335, and this button at -425.
        var reset = Ui.Pill(right, "BtnResetKeys", Ui.Spaced("DEFAULT KEYS"), Ui.Top, new Vector2(0, -95 - (values.Length * 80) - 10), new Vector2(340, 76), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(28));
        reset.OnClick.AddListener(panel.ResetKeys);
        panel._txtKeyMessage = Ui.Text(right, "KeyMessage", "", 26, Theme.TextSoft, Ui.Bottom, new Vector2(0, 20), new Vector2(680, 44));
        panel._keyValues = values;

        // Bottom: how play is shown (drawing only).
        var play = Ui.Rect(root, "Play", Ui.Bottom, new Vector2(0, 150), new Vector2(1480, 240));
        Ui.Text(play, "Heading", "PLAY", new TextStyle(30, Theme.Teal, Bold: true), Ui.Top, new Vector2(0, -10), new Vector2(1400, 44));
        // These rows pass only a direction, -1 or 1; how far a step goes is up to the panel.
        panel._txtApproach = StepRow(play, "Approach", "NOTE SPEED", new Vector2(-350, -90), () => panel.StepApproach(-1), () => panel.StepApproach(1));
        panel._txtDim = StepRow(play, "Dim", "BACKGROUND DIM", new Vector2(390, -90), () => panel.StepDim(-1), () => panel.StepDim(1));
        panel._txtMeterSize = StepRow(play, "MeterSize", "METER SIZE", new Vector2(-350, -180), () => panel.StepMeterSize(-1), () => panel.StepMeterSize(1));
        // Both buttons run the same toggle, so minus and plus have the same effect here.
        panel._txtMeterPlace = StepRow(play, "MeterPlace", "METER PLACE", new Vector2(390, -180), panel.ToggleMeterPlace, panel.ToggleMeterPlace);
        tapArea.SetActive(true);
    }

    /// <summary>
    /// The columns hang from the top and end 910 down, while the play strip is placed from the
    /// bottom and starts 970 down at this height. Lowering the value by more than 60 makes them
    /// overlap.
    /// </summary>
    private const float RootHeight = 1240;

    // A caption, a minus button, the value and a plus button, 660 wide, centred at `at`.
    private static Text StepRow(GameObject parent, string name, string caption, Vector2 at, Action minus, Action plus)
    {
        Ui.Text(parent, name + "Caption", caption, new TextStyle(30, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, at + new Vector2(-190, 0), new Vector2(280, 60));
        var down = Ui.Pill(parent, name + "Minus", "-", Ui.Top, at + new Vector2(20, 0), new Vector2(80, 66), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(30));
        down.OnClick.AddListener(minus);
        // Starts empty and is returned, so that the caller can store it in the panel field that
        // shows the value.
        var value = Ui.Text(parent, name + "Value", "", new TextStyle(30, Theme.Gold, Bold: true), Ui.Top, at + new Vector2(150, 0), new Vector2(170, 60));
        var up = Ui.Pill(parent, name + "Plus", "+", Ui.Top, at + new Vector2(280, 0), new Vector2(80, 66), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(30));
        up.OnClick.AddListener(plus);
        return value;
    }

    /// <summary>
    /// Lays out one offset row from left to right by advancing x, and returns the value text. Each
    /// button passes its signed amount to step, so the panel needs one method per offset, not one
    /// per button.
    /// </summary>
    private static Text OffsetRow(GameObject parent, string name, string caption, float y, Action<int> step)
    {
        Ui.Text(parent, name + "Caption", caption, new TextStyle(32, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, new Vector2(-290, y), new Vector2(180, 60));
        float x = -120;
        // The foreach variable is new on each pass, so every handler keeps its own d.
        foreach (int d in new[] { -10, -1 })
        {
            // For d = -10 in the audio row, the object is named AudioMinus10 and the label reads
            // -10, the sign coming from the number itself.
            var b = Ui.Pill(parent, name + (d < 0 ? "Minus" : "Plus") + Math.Abs(d), (d > 0 ? "+" : "") + d, Ui.Top, new Vector2(x, y), new Vector2(96, 70), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(28));
            b.OnClick.AddListener(() => step(d));
            x += 106;
        }
        // After two steps of 106 from -120, x is 92, so the value is centred at 132; the plus
        // buttons then follow at 282 and 388.
        var value = Ui.Text(parent, name + "Value", "0 ms", new TextStyle(34, Theme.Gold, Bold: true), Ui.Top, new Vector2(x + 40, y), new Vector2(180, 60));
        x += 190;
        foreach (int d in new[] { 1, 10 })
        {
            var b = Ui.Pill(parent, name + "Plus" + d, "+" + d, Ui.Top, new Vector2(x, y), new Vector2(96, 70), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(28));
            b.OnClick.AddListener(() => step(d));
            x += 106;
        }
        return value;
    }
}
