/*
 * Keeps the ripple choice only in the store: a press writes the new index there, and the label is
 * then redrawn from the value read back.
 */
namespace Cadenzo;

/// <summary>The row that chooses play's touch ripple: one of the three styles, or off.</summary>
public class RippleSetting : Component
{
    public static readonly string[] Names = { "WAVE RING", "SOFT WAVES", "FINE RIPPLE", "OFF" };

    public Text? _txtRipple;

    public int Current => Math.Clamp(Services.Store.GetInt(StringDefine.SCREEN_RIPPLE, 0), 0, Names.Length - 1);

    protected override void OnEnable() => Show();

    public void OnNextRipple() => Choose((Current + 1) % Names.Length);

    /// <summary>
    /// Adding Names.Length - 1 steps back without going negative: from 0 it gives (0 + 3) % 4 = 3,
    /// OFF.
    /// </summary>
    public void OnPrevRipple() => Choose((Current + Names.Length - 1) % Names.Length);

    private void Choose(int value)
    {
        Services.Store.SetInt(StringDefine.SCREEN_RIPPLE, value);
        Services.Store.Flush();
        Show();
    }

    private void Show()
    {
        if (_txtRipple != null)
        {
            _txtRipple.Value = Names[Current];
        }
    }
}
