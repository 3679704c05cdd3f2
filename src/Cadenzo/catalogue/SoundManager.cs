namespace Cadenzo;

/// <summary>Plays the menu sounds on one audio source at the effects volume. Survives scene changes.</summary>
public class SoundManager : Component
{
    private static SoundManager? _instance;
    private AudioSource? _audio;
    public List<Sound> _soundConfig = new();
    private float _soundVolume = 10;

    public static SoundManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public float SoundVolume => _soundVolume;

    protected override void Start()
    {
        _instance = this;
        _audio = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        GameObject.DontDestroyOnLoad();
        UpdateVolume(Services.Store.GetInt(StringDefine.KEY_VOLUM_SOUND, 10));
    }

    public void UpdateVolume(int volume)
    {
        _soundVolume = volume;
        if (_audio != null)
        {
            _audio.Volume = volume / 10f;
        }
    }

    public void PlaySound(SoundType type)
    {
        if (_soundVolume == 0 || _audio == null)
        {
            return;
        }
        foreach (var s in _soundConfig)
        {
            if (s.Type == type)
            {
                _audio.Clip = s.Clip;
                _audio.Play();
                return;
            }
        }
    }
}
