namespace Cadenzo;

/// <summary>
/// Watch-an-advert buttons of a panel: each time the panel opens they are enabled only when an advert
/// can be shown, and without any advert network a line says why instead of the panel's pitch.
/// </summary>
public class AdvertOffers : Component
{
    public List<UIButton> _buttons = new();

    /// <summary>The line that invites the player to watch; hidden when there is nothing to watch.</summary>
    public GameObject? _pitch;

    /// <summary>The line that says the build has no advert network.</summary>
    public GameObject? _noNetwork;

    protected override void OnEnable()
    {
        bool networks = AdsManager.OffersAdverts;
        bool ready = networks && (AdsManager.Instance?.IsReady() ?? false);
        foreach (var b in _buttons)
        {
            b.Interactable = ready;
            LobbyArt.ShowEnabled(b, ready);
        }
        _pitch?.SetActive(networks);
        _noNetwork?.SetActive(!networks);
    }
}
