namespace Cadenzo;

/// <summary>
/// The practice rate on the HUD ("0.75x"), empty at 1.00x. The text changes only when the rate
/// does, so play draws it without making a string a frame.
/// </summary>
public sealed class RateBadge : Component
{
    // Set in the scene.
    public Text? _txtRate;

    private int _shown = -1;

    public string Shown => _txtRate?.Value ?? "";

    protected internal override void Update()
    {
        var ctrl = MainGameController.Instance;
        int percent = ctrl != null && ctrl.IsReady ? PlayRate.PercentOf(ctrl.Rate) : PlayRate.Percent;
        if (percent == _shown || _txtRate == null)
        {
            return;
        }
        _shown = percent;
        _txtRate.Value = PlayRate.IsPractice(percent) ? PlayRate.Describe(percent) : "";
    }
}
