namespace Cadenzo;

/// <summary>Hides another object while this one is shown, for a part that takes another's place for a while.</summary>
public class HidesWhileShown : Component
{
    public GameObject? _hidden;

    protected override void OnEnable() => _hidden?.SetActive(false);

    protected override void OnDisable() => _hidden?.SetActive(true);
}
