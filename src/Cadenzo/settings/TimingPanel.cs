/*
 * Edits the stored offsets, play options and key bindings, and works out an audio offset from taps
 * against a click track. The button handlers change the shared settings directly, flush the store
 * and call Refresh, which redraws every text from those settings, so the panel keeps no copy that
 * could drift. StartCalibration creates the player and the tap collection; tap keys arrive through
 * Update and mouse presses through OnPointerDown, both ending in Tap, and Accept turns the result
 * into the audio offset. While a key row is listening, the next key goes to ListenForKey and no
 * taps are counted. The panel owns the player, and StopClicks is the one place that releases a
 * running one.
 */
namespace Cadenzo;

/// <summary>
/// The timing and keys screen: audio and visual offsets in steps of 1 and 10 ms, a calibration that
/// plays a click track through the song player and measures taps on the tap keys or presses of the
/// mouse anywhere but on a button, and a row per rebindable key that listens for the next key pressed.
/// It sits on the window-wide object behind the screen's contents, so presses that no button takes
/// come to it.
/// </summary>
public sealed class TimingPanel : Component, IPointerDownHandler
{
    public const string ClickFileName = "click-track.wav";

    /// <summary>
    /// Kept once because Enum.GetValues builds a new array at each call and ListenForKey walks the
    /// list every frame while it waits.
    /// </summary>
    private static readonly Key[] _allKeys = Enum.GetValues<Key>();

    // Set in the scene.
    public Text? _txtAudio;
    public Text? _txtVisual;
    public Text? _txtCalibration;
    public Text? _txtMessage;
    public Text? _txtKeyMessage;
    /// <summary>
    /// Entry i shows the key of KeyBindings.Actions[i], so the scene's rows must stand in that
    /// order.
    /// </summary>
    public Text[] _keyValues = [];
    public Text? _txtApproach;
    public Text? _txtDim;
    public Text? _txtMeterSize;
    public Text? _txtMeterPlace;

    private IMediaPlayer? _player;
    /// <summary>
    /// Null until a click track has first started. It outlives the player, so the tap count and
    /// median stay readable after Accept stops the clicks.
    /// </summary>
    private OffsetCalibration? _calibration;
    /// <summary>
    /// The action waiting for its new key, or null when no row is listening.
    /// </summary>
    private KeyAction? _listening;

    public OffsetCalibration? Calibration => _calibration;

    public IMediaPlayer? Player => _player;

    public KeyAction? Listening => _listening;

    protected override void Start() => Refresh();

    /// <summary>
    /// Covers leaving the screen by a way other than Close; after Close there is no player left and
    /// this does nothing.
    /// </summary>
    protected override void OnDestroy() => StopClicks();

    public void StepAudio(int ms)
    {
        PlayOffsets.AudioMs += ms;
        Services.Store.Flush();
        Refresh();
    }

    public void StepVisual(int ms)
    {
        PlayOffsets.VisualMs += ms;
        Services.Store.Flush();
        Refresh();
    }

    /// <summary>The approach time a step of 0.1 s longer (+1) or shorter (-1).</summary>
    public void StepApproach(int steps) => SetOption(() => PlayOptions.ApproachMs += steps * PlayOptions.ApproachStepMs);

    public void StepDim(int steps) => SetOption(() => PlayOptions.DimPercent += steps * PlayOptions.DimStep);

    public void StepMeterSize(int steps) => SetOption(() => PlayOptions.MeterSizePercent += steps * PlayOptions.MeterSizeStep);

    /// <summary>
    /// Two places only, so anything other than UnderField goes back to UnderField.
    /// </summary>
    public void ToggleMeterPlace() =>
        SetOption(() => PlayOptions.MeterPlace = PlayOptions.MeterPlace == MeterPlace.UnderField ? MeterPlace.OverField : MeterPlace.UnderField);

    /// <summary>
    /// Runs the change first, because Refresh reads the options back to show them.
    /// </summary>
    private void SetOption(Action change)
    {
        change();
        Services.Store.Flush();
        Refresh();
    }

    /// <summary>Starts the click track from its beginning and forgets earlier taps.</summary>
    public void StartCalibration()
    {
        StopClicks();
        string path = Path.Combine(Services.Paths.TemporaryCachePath, ClickFileName);
        try
        {
            // The track is written only when absent, so a change to what ClickTrack makes needs a
            // new file name, or an existing copy goes on being played.
            if (!Services.Files.FileExists(path))
            {
                Services.Files.CreateDirectory(Services.Paths.TemporaryCachePath);
                Services.Files.WriteAllBytes(path, ClickTrack.Wav());
            }
        }
        catch (IOException e)
        {
            Log.Error("the click track could not be written to " + path + ": " + e.Message);
            SetMessage("The click track could not be made.");
            return;
        }
        var player = Services.Audio.CreateMediaPlayer();
        player.SetDataSource("file://" + path);
        if (!player.Prepare())
        {
            // Disposed here because the player is not yet in the field, where StopClicks would
            // find it.
            player.Dispose();
            SetMessage("The click track could not be played.");
            return;
        }
        // Keeps the clicks audible when music is turned down: a setting of 0 plays at 0.3, while
        // 0.8 stays 0.8.
        player.Volume = Math.Max(0.3f, SoundSetting.MusicVolume01());
        player.Start();
        _player = player;
        _calibration = new OffsetCalibration(ClickTrack.IntervalMs, ClickTrack.FirstClickMs);
        SetMessage("Tap " + KeyBindings.KeyName(KeyBindings.Get(KeyAction.Tap1)) + " or " + KeyBindings.KeyName(KeyBindings.Get(KeyAction.Tap2)) + " (or the mouse button) with each click, " + OffsetCalibration.MinTaps + " times or more.");
        Refresh();
    }

    /// <summary>A tap that happened <paramref name="ageSeconds"/> ago, measured on the click track's own clock.</summary>
    public void Tap(double ageSeconds)
    {
        // Both are needed: after Accept the collection is still there but the player is gone, and
        // late taps are dropped.
        if (_player == null || _calibration == null)
        {
            return;
        }
        // Takes the age off the position, so a tap is timed when it happened and not when the
        // frame handled it: position 5030 ms and age 0.012 s give 5018 ms.
        _calibration.AddTap((float)(_player.PositionMs - (ageSeconds * 1000)));
        Refresh();
    }

    /// <summary>Takes the median as the audio offset, or says why the taps cannot be trusted.</summary>
    public bool Accept()
    {
        if (_calibration == null)
        {
            SetMessage("Start the click track first.");
            return false;
        }
        bool ok = _calibration.TryResult(out int offset, out string message);
        // On failure nothing is stored and the clicks keep playing, so the player can add taps and
        // accept again.
        if (ok)
        {
            PlayOffsets.AudioMs = offset;
            Services.Store.Flush();
            StopClicks();
        }
        SetMessage(message);
        Refresh();
        return ok;
    }

    public void Listen(KeyAction action)
    {
        _listening = action;
        if (_txtKeyMessage != null)
        {
            _txtKeyMessage.Value = "Press a key for " + KeyBindings.ActionName(action) + " (Backspace cancels).";
        }
        Refresh();
    }

    public void ResetKeys()
    {
        KeyBindings.ResetAll();
        // Ends any wait for a key, or the next press would rebind an action just after the reset.
        _listening = null;
        if (_txtKeyMessage != null)
        {
            _txtKeyMessage.Value = "Every key is back to its default.";
        }
        Refresh();
    }

    public void Close()
    {
        StopClicks();
        if (LoadingCtrl.Instance is { } loader)
        {
            loader.LoadScene(StringDefine.SCENE_LOBBY);
        }
        else
        {
            GameHost.Current?.Scenes.LoadSceneAsync(StringDefine.SCENE_LOBBY);
        }
    }

    /// <summary>A press no button took. The tap keys are counted in <see cref="Update"/> wherever the pointer is, so only the mouse counts here.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        // Pointer 0 is the mouse. Letting pointers 1 and 2 through would count a tap key twice,
        // here and in Update.
        if (_calibration != null && _listening == null && e.PointerId == 0)
        {
            Tap(Input.EventAgeSeconds);
        }
    }

    protected internal override void Update()
    {
        // Returns before the tap check, so a key pressed to rebind an action is not also measured
        // as a tap.
        if (_listening != null)
        {
            ListenForKey(_listening.Value);
            return;
        }
        if (_calibration != null)
        {
            for (int p = 1; p <= 2; p++)
            {
                if (Input.GetPointerDown(p))
                {
                    Tap(Input.PointerEdgeAge(p));
                }
            }
        }
    }

    private void ListenForKey(KeyAction action)
    {
        // Checked before the loop, so Backspace cancels and cannot be bound from this screen.
        if (Input.GetKeyDown(Key.Backspace))
        {
            _listening = null;
            if (_txtKeyMessage != null)
            {
                _txtKeyMessage.Value = "";
            }
            Refresh();
            return;
        }
        // Tries one key per frame, the first in enum order if several go down together. A refused
        // key leaves the row listening, so another can be pressed straight away.
        foreach (var k in _allKeys)
        {
            if (k == Key.None || !Input.GetKeyDown(k))
            {
                continue;
            }
            bool ok = KeyBindings.TryBind(action, k, out string message);
            if (_txtKeyMessage != null)
            {
                _txtKeyMessage.Value = message;
            }
            if (ok)
            {
                _listening = null;
            }
            Refresh();
            return;
        }
    }

    private void StopClicks()
    {
        // Clearing the field makes a repeated call harmless, as when OnDestroy follows Close.
        if (_player != null)
        {
            _player.Stop();
            _player.Dispose();
            _player = null;
        }
    }

    private void SetMessage(string text)
    {
        if (_txtMessage != null)
        {
            _txtMessage.Value = text;
        }
    }

    private void Refresh()
    {
        if (_txtAudio != null)
        {
            _txtAudio.Value = PlayOffsets.Describe(PlayOffsets.AudioMs);
        }
        if (_txtVisual != null)
        {
            _txtVisual.Value = PlayOffsets.Describe(PlayOffsets.VisualMs);
        }
        if (_txtCalibration != null)
        {
            var c = _calibration;
            // The median is rounded to whole milliseconds for display, halves going to the even
            // number, so 12.5 shows as 12.
            _txtCalibration.Value = c == null
                ? "Not measuring"
                : "TAPS " + c.Count + "   MEDIAN " + PlayOffsets.Describe((int)MathF.Round(c.Median)) + "   SPREAD " + c.Spread.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
        SetText(_txtApproach, PlayOptions.DescribeApproach(PlayOptions.ApproachMs));
        SetText(_txtDim, PlayOptions.DescribePercent(PlayOptions.DimPercent));
        SetText(_txtMeterSize, PlayOptions.DescribePercent(PlayOptions.MeterSizePercent));
        SetText(_txtMeterPlace, PlayOptions.DescribePlace(PlayOptions.MeterPlace));
        // Stops at the shorter of the two lists, so a scene with fewer rows than actions still
        // works.
        for (int i = 0; i < _keyValues.Length && i < KeyBindings.Actions.Count; i++)
        {
            var a = KeyBindings.Actions[i];
            _keyValues[i].Value = _listening == a ? "..." : KeyBindings.KeyName(KeyBindings.Get(a));
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
