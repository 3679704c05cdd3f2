namespace Cadenzo;

/// <summary>
/// Keys in play: the pause key pauses, and on the pause panel resumes; the retry key held for half a
/// second starts the song again (in play, paused or on the results); Space ends the song at once
/// only when debugging keys were asked for.
/// </summary>
public sealed class PlayKeys : Component
{
    // Set in the scene.
    public Image? _retryFill;

    private readonly HoldToRetry _retry = new();

    public HoldToRetry Retry => _retry;

    /// <summary>Times the retry hold completed.</summary>
    public int Retries { get; private set; }

    protected internal override void Update()
    {
        var ui = UIManager.Instance;
        var ctrl = MainGameController.Instance;
        if (ui == null || ctrl == null)
        {
            return;
        }
        if (Input.GetKeyDown(KeyBindings.Get(KeyAction.Pause)))
        {
            OnPauseKey(ui, ctrl);
        }
        if (LaunchOptions.DebugKeys && Input.GetKeyDown(Key.Space))
        {
            ctrl.EndNow();
        }
        bool down = Input.GetKey(KeyBindings.Get(KeyAction.Retry)) || Input.GetKey(KeyBindings.Get(KeyAction.RetryAlt));
        // Asked only while the key is down: finding the song's state is not free.
        bool canRetry = down && (ctrl.IsReady || ui.IsEndShown || ctrl.IsPause) && ui.CanRetry;
        if (_retry.Step(canRetry, Time.DeltaTime))
        {
            Retries++;
            ui.ReloadScene();
        }
        if (_retryFill != null)
        {
            _retryFill.FillAmount = _retry.Fill;
            _retryFill.Enabled = _retry.Fill > 0;
        }
    }

    private static void OnPauseKey(UIManager ui, MainGameController ctrl)
    {
        if (ui.IsEndShown)
        {
            return;
        }
        if (ui.IsPausePanelOpen)
        {
            ui.OnClickResume();
        }
        else if (ctrl.IsReady && !ctrl.IsPause)
        {
            ui.OnClickPause();
        }
    }
}
