namespace Cadenzo;

/// <summary>The lobby frame: currency counters, navigation bar, shop and settings buttons, background, daily reward and tutorial.</summary>
public partial class UILobbyCtrl : Component
{
    private static UILobbyCtrl? _instance;

    public static UILobbyCtrl? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake() => _instance ??= this;

    /// <summary>Adds to the note balance and counts the counter to the new total.</summary>
    public void OnChangeMoneyNote(int quantity) => DataReader.Instance?.AddMoneyNote(quantity);

    /// <summary>Adds to the gem balance and counts the counter to the new total.</summary>
    public void OnChangeMoneyGem(int quantity) => DataReader.Instance?.AddMoneyGem(quantity);

    public void OnChangeBG(int n)
    {
    }

    public void ShowNavigation()
    {
    }
}
