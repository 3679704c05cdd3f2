/*
 * Turns button presses into volume steps and sends each change down one path: the store, then the
 * running audio, then the bar marks. OnEnable loads both steps and runs that same path, so opening
 * the panel also applies the stored volumes again.
 */
namespace Cadenzo;

/// <summary>The sound sub-panel: music and effects volume steps 0 to 10, stored at once and shown as bar marks.</summary>
public class SoundSetting : Component
{
    public const int MaxStep = 10;

    public UIButton? _btnPrevBgm;
    public UIButton? _btnNextBgm;
    public UIButton? _btnPrevSfx;
    public UIButton? _btnNextSfx;
    public GameObject? _containerBgm;
    public GameObject? _containerSfx;

    private int _music = MaxStep;
    private int _sound = MaxStep;

    public int Music => _music;

    public int Sound => _sound;

    /// <summary>The stored music step as a volume 0..1, for song and preview playback.</summary>
    public static float MusicVolume01() => Math.Clamp(Services.Store.GetInt(StringDefine.KEY_VOLUME_MUSIC, MaxStep), 0, MaxStep) / (float)MaxStep;

    protected override void Awake()
    {
        _btnPrevBgm?.OnClick.AddListener(OnClickPrevBgm);
        _btnNextBgm?.OnClick.AddListener(OnClickNextBgm);
        _btnPrevSfx?.OnClick.AddListener(OnClickPrevSFX);
        _btnNextSfx?.OnClick.AddListener(OnClickNextSFX);
    }

    protected override void OnEnable()
    {
        _music = Services.Store.GetInt(StringDefine.KEY_VOLUME_MUSIC, MaxStep);
        _sound = Services.Store.GetInt(StringDefine.KEY_VOLUM_SOUND, MaxStep);
        OnUpdatePercentBGM();
        OnUpdatePercentSFX();
    }

    public void OnClickNextBgm()
    {
        // The clamp makes the ends stop rather than wrap: at 10, next gives 11, held to 10, and
        // the update still runs.
        _music = Math.Clamp(_music + 1, 0, MaxStep);
        OnUpdatePercentBGM();
    }

    public void OnClickPrevBgm()
    {
        _music = Math.Clamp(_music - 1, 0, MaxStep);
        OnUpdatePercentBGM();
    }

    public void OnClickNextSFX()
    {
        _sound = Math.Clamp(_sound + 1, 0, MaxStep);
        OnUpdatePercentSFX();
    }

    public void OnClickPrevSFX()
    {
        _sound = Math.Clamp(_sound - 1, 0, MaxStep);
        OnUpdatePercentSFX();
    }

    public void OnUpdatePercentBGM()
    {
        // ApplyMusicVolume is given no step, so the store is written first; MusicVolume01 then
        // already returns the new volume.
        Services.Store.SetInt(StringDefine.KEY_VOLUME_MUSIC, _music);
        MainGameController.Instance?.ApplyMusicVolume();
        ShowMarks(_containerBgm, _music);
    }

    public void OnUpdatePercentSFX()
    {
        Services.Store.SetInt(StringDefine.KEY_VOLUM_SOUND, _sound);
        // Effects receive the raw step, 0 to 10, unlike the 0..1 value MusicVolume01 gives for
        // music.
        SoundManager.Instance?.UpdateVolume(_sound);
        ShowMarks(_containerSfx, _sound);
    }

    private static void ShowMarks(GameObject? container, int step)
    {
        if (container == null)
        {
            return;
        }
        for (int i = 0; i < container.ChildCount; i++)
        {
            // Child order decides which marks show: step 3 shows children 0 to 2, and step 0 hides
            // them all.
            container.GetChild(i).SetActive(i < step);
        }
    }
}
