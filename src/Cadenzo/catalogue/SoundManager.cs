/*
 * Plays short menu sounds by type through a single audio source. LoadConfig builds the list of
 * clips from a folder, and PlaySound searches the list held in _soundConfig. Start must run first,
 * because it publishes the instance, finds or adds the source, and applies the stored volume;
 * until then PlaySound returns without a sound.
 */
namespace Cadenzo;

/// <summary>Plays the menu sounds on one audio source at the effects volume. Survives scene changes.</summary>
public class SoundManager : Component
{
    private static SoundManager? _instance;
    private AudioSource? _audio;
    public List<Sound> _soundConfig = new();
    private float _soundVolume = 10;

    /// <summary>
    /// Gives null before Start has run and after the component is destroyed, so callers must allow
    /// for null.
    /// </summary>
    public static SoundManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public float SoundVolume => _soundVolume;

    protected override void Start()
    {
        _instance = this;
        _audio = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        GameObject.DontDestroyOnLoad();
        // Comes after _audio is set, since UpdateVolume changes the source only when there is one.
        // With nothing stored the volume is 10, which is full.
        UpdateVolume(Services.Store.GetInt(StringDefine.KEY_VOLUM_SOUND, 10));
    }

    public void UpdateVolume(int volume)
    {
        _soundVolume = volume;
        if (_audio != null)
        {
            // The setting counts in tenths: 7 becomes a source volume of 0.7.
            _audio.Volume = volume / 10f;
        }
    }

    public void PlaySound(SoundType type)
    {
        if (_soundVolume == 0 || _audio == null)
        {
            return;
        }
        // The first entry of the type wins, so a later duplicate is not reached; a type without an
        // entry plays nothing.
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

    /// <summary>
    /// The menu sounds found in a folder, one per sound type, from files named after the type
    /// ("Click_UI.wav", or .mp3). A missing or unreadable file leaves that type silent.
    /// </summary>
    public static List<Sound> LoadConfig(string folder)
    {
        var list = new List<Sound>();
        var audio = GameServices.Current.Audio;
        if (audio == null)
        {
            return list;
        }
        foreach (var type in Enum.GetValues<SoundType>())
        {
            if (type == SoundType.NONE)
            {
                continue;
            }
            // The member name is the file name, so renaming a SoundType member also changes which
            // file is looked for.
            string name = type.ToString();
            string? path = null;
            // The order decides when both files exist: .wav is taken and .mp3 is not tried.
            foreach (var ext in new[] { ".wav", ".mp3" })
            {
                string candidate = Path.Combine(folder, name + ext);
                if (Services.Files.FileExists(candidate))
                {
                    path = candidate;
                    break;
                }
            }
            if (path == null)
            {
                Log.Warn("menu sound " + name + " not found in " + folder);
                continue;
            }
            try
            {
                var clip = audio.DecodeClip(Services.Files.ReadAllBytes(path), name);
                if (clip == null)
                {
                    Log.Warn("menu sound " + path + " is not audio");
                    continue;
                }
                list.Add(new Sound { SoundName = name, Type = type, Clip = clip });
            }
            catch (IOException e)
            {
                Log.Warn("menu sound " + path + " could not be read: " + e.Message);
            }
        }
        return list;
    }
}
