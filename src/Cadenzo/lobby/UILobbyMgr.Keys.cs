namespace Cadenzo;

/// <summary>Desktop input of the carousel screen: wheel and Up/Down move one box, Enter plays, Escape goes back.</summary>
public partial class UILobbyMgr
{
    /// <summary>Closes the topmost thing of this screen: the shop, the unlock dialog, else the screen itself.</summary>
    public void CloseTopmost()
    {
        if (LoadingCtrl.Instance is { IsAnnouncementOpen: true } loader)
        {
            loader.OnHidePopup();
            return;
        }
        if (_objRate != null && _objRate.ActiveSelf)
        {
            _objRate.GetComponent<PopupRateApp>()?.OnClickCancel();
            return;
        }
        // The shop lies over the unlock dialog.
        if (IsShopShown)
        {
            OnClickHideShop();
            return;
        }
        if (_unlockSongCtrl != null && _unlockSongCtrl.GameObject.ActiveSelf)
        {
            _unlockSongCtrl.DeActiveMe();
            return;
        }
        Hide();
    }

    private void ReadKeys()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            CloseTopmost();
            return;
        }
        var ctrl = ListPositionCtrl.Instance;
        if (ctrl == null || !ctrl.AcceptsInput || LoadingCtrl.Instance is { IsAnnouncementOpen: true } || (_objRate != null && _objRate.ActiveSelf))
        {
            return;
        }
        if (Input.GetKeyDown(Key.Down) || Input.Wheel < 0)
        {
            ctrl.NextContent();
        }
        else if (Input.GetKeyDown(Key.Up) || Input.Wheel > 0)
        {
            ctrl.LastContent();
        }
        else if (Input.GetKeyDown(Key.Enter))
        {
            StartGame();
        }
        else if (Input.GetKeyDown(Key.H))
        {
            OnClickChangeMode();
        }
    }
}
