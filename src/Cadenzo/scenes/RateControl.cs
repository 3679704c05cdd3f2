namespace Cadenzo;

/// <summary>
/// The practice rate as a row: its caption, a step down, the rate and a step up. It reads and
/// stores <see cref="PlayRate"/> and nothing else, so a panel can hold it without wiring.
/// </summary>
public sealed class RateControl : Component
{
    // Made by Build.
    public Text? ValueText;
    public UIButton? Slower;
    public UIButton? Faster;

    public string Shown => ValueText?.Value ?? "";

    /// <summary>Adds the row (58 high), its centre <paramref name="at"/> from the parent's <paramref name="anchor"/>.</summary>
    public static RateControl Build(GameObject parent, Vector2 anchor, Vector2 at, float width = 760, float textSize = 28)
    {
        var row = Ui.Rect(parent, "Rate", anchor, at, new Vector2(width, 58));
        float caption = width - 300;
        Ui.Text(row, "Caption", PlayRate.Caption, new TextStyle(textSize, Theme.TextSoft, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Left, new Vector2(caption / 2, 0), new Vector2(caption, 60));
        var control = row.AddComponent<RateControl>();
        control.Slower = Ui.Pill(row, "Slower", "-", Ui.Right, new Vector2(-250, 0), new Vector2(76, 54), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(30));
        control.ValueText = Ui.Text(row, "Value", "", new TextStyle(textSize + 2, Theme.Gold, Bold: true), Ui.Right, new Vector2(-145, 0), new Vector2(130, 60));
        control.Faster = Ui.Pill(row, "Faster", "+", Ui.Right, new Vector2(-40, 0), new Vector2(76, 54), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(30));
        control.Slower.OnClick.AddListener(() => control.Step(-1));
        control.Faster.OnClick.AddListener(() => control.Step(1));
        control.Refresh();
        return control;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>One step of 0.05x slower (-1) or faster (+1).</summary>
    public void Step(int steps)
    {
        PlayRate.Step(steps);
        Refresh();
    }

    public void Refresh()
    {
        if (ValueText != null)
        {
            ValueText.Value = PlayRate.Describe(PlayRate.Percent);
        }
    }
}
