/*
 * Shows a burst and a floating lyric at a hit from objects built once in Start, so PlayFX creates
 * none during play. Nothing is checked out or handed back: a pooled object counts as free by its
 * own state, a burst when it is not playing and a text when its X scale is 0. PlayFX takes the
 * first free one of each kind, and a kind with none free is skipped for that hit.
 */
namespace Cadenzo;

/// <summary>Hit effects: a pool of 50 particle bursts of the chosen tap effect and 30 floating lyric texts.</summary>
public class FXController : Component
{
    private const int BurstCount = 50;
    private const int LyricCount = 30;

    private static FXController? _instance;

    // Set in the scene.
    public List<TapFX> _lisTapFX = new();
    public Text? _txtLyric;

    private readonly List<ParticleBurst> _listParticleTap = new();
    private readonly List<Text> _poolLyrics = new();

    public static FXController? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public IReadOnlyList<ParticleBurst> Bursts => _listParticleTap;

    public IReadOnlyList<Text> LyricTexts => _poolLyrics;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // A newer controller may already have taken the field in its Awake; only the current
        // holder clears it.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        var container = new GameObject("Paticle Tap", GameObject);
        int selected = Services.Store.GetInt(StringDefine.TAP_FX_SELECTED);
        GameObject? template = null;
        if (selected >= 0 && selected < _lisTapFX.Count)
        {
            // An index outside the list falls back to the first effect. With an empty list the
            // template stays null, no bursts are made and PlayFX can show only lyrics.
            template = _lisTapFX[selected].Particle;
        }
        else if (_lisTapFX.Count > 0)
        {
            Log.Warn("stored tap effect " + selected + " is not in the list; using the first one");
            template = _lisTapFX[0].Particle;
        }
        if (template != null)
        {
            for (int i = 0; i < BurstCount; i++)
            {
                var copy = GameObject.Instantiate(template, container);
                copy.SetActive(true);
                var burst = copy.GetComponent<ParticleBurst>();
                if (burst != null)
                {
                    _listParticleTap.Add(burst);
                }
            }
        }
        if (_txtLyric != null)
        {
            var parent = _txtLyric.GameObject.Parent;
            for (int i = 0; i < LyricCount; i++)
            {
                var copy = GameObject.Instantiate(_txtLyric.GameObject, parent);
                // Zero width hides the active copy and also marks it free for GetTextReady.
                copy.LocalScale = new Vector3(0, 1, 1);
                copy.SetActive(true);
                var t = copy.GetComponent<Text>();
                if (t != null)
                {
                    _poolLyrics.Add(t);
                }
            }
        }
    }

    /// <summary>Shows one hit effect at a scene position, with the lyric when there is one. The type selects nothing.</summary>
    public void PlayFX(int typeFX, Vector2 position, string txt)
    {
        var burst = GetParticleReady(_listParticleTap);
        if (burst != null)
        {
            burst.GameObject.WorldPosition = new Vector3(position, 0);
            burst.Play();
        }
        // The burst is already playing by now, so a note without a lyric still gets its effect.
        if (string.IsNullOrEmpty(txt))
        {
            return;
        }
        var text = GetTextReady();
        if (text == null)
        {
            return;
        }
        text.Value = txt;
        var go = text.GameObject;
        go.WorldPosition = new Vector3(position, 0);
        // The local position is read after the world position is set, so the resting place is this
        // hit's spot and not the text's previous one.
        go.GetComponent<StateMotion>()?.SetRest(go.LocalPosition);
        go.GetComponent<Animator>()?.SetTrigger("appear");
        // Busy from this moment, so a second hit in the same frame takes another text.
        go.LocalScale = new Vector3(0.3f, 0.3f, 1);
    }

    public ParticleBurst? GetParticleReady(List<ParticleBurst> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsPlaying)
            {
                return list[i];
            }
        }
        return null;
    }

    public Text? GetTextReady()
    {
        for (int i = 0; i < _poolLyrics.Count; i++)
        {
            // The test is for exactly 0. PlayFX sets 0.3 and this class never sets it back, so a
            // text is reusable only once its motion has brought the X scale to 0.
            if (_poolLyrics[i].GameObject.LocalScale.X == 0)
            {
                return _poolLyrics[i];
            }
        }
        return null;
    }
}
