/*
 * Drives three parallel shop rows, each made of a list, a counter, a lock overlay and a price
 * label, along with one shared preview loop. Enabling the component turns the stored IDs into
 * counters, refreshes each row and starts the loop. The next and previous handlers move a counter
 * and call that row's update method, which loads the item into the preview and lets ShowRow draw
 * the labels and store the choice. Buying goes through Buy, which writes the same ownership flag
 * that IsLocked reads. The loop and the rows meet only in shared fields: the audio source's clip,
 * the cached burst and the sprites, so a change made while browsing shows up in the running
 * preview.
 */
namespace Cadenzo;

/// <summary>
/// The "NOTE CONFIG" sub-panel: browse hit sounds, tap effects and note skins with next and
/// previous, buy locked ones with notes, and watch a preview loop where an arrow walks along the
/// preview notes and each arrival plays the shown hit sound and tap effect. Browsing onto an
/// unlocked item chooses it for play at once.
/// </summary>
public class FXSetting : Component
{
    /// <summary>Seconds the arrow takes from one preview note to the next.</summary>
    public const float StepSeconds = 1f;

    /// <summary>Pause at the end of a lap before the arrow starts again.</summary>
    public const float LapPause = 0.1f;

    public const string NotEnoughNote = "Not Enough Note !";

    public List<TapSE> _listHitSound = new();
    public List<TapFX> _listTapFx = new();
    public List<NoteSkin> _listNoteSkin = new();
    public Text? _txtTapSE;
    public Text? _txtTapFX;
    public Text? _txtNote;
    public GameObject? _objTapSELock;
    public GameObject? _objTapFxLock;
    public GameObject? _objNotelock;
    public Text? _txtTapSEPrice;
    public Text? _txtTapFxPrice;
    public Text? _txtNotePrice;
    /// <summary>
    /// These three are running counters, not list positions: next can push them past the end of the
    /// list. Read items through the Shown properties, which wrap the counter, instead of indexing
    /// with it.
    /// </summary>
    public int _indexHitSound;
    public int _indexTapFx;
    public int _indexNoteSkin;
    public AudioSource? _audio;
    public ParticleBurst? _cacheTapFx;
    public GameObject? _arrow;
    public List<GameObject> _listNote = new();
    public GameObject? _begin;

    /// <summary>Arrivals of the preview arrow since the panel was built (each played the sound and the burst).</summary>
    public int Arrivals { get; private set; }

    /// <summary>
    /// All saved choices are read before the update methods run, because an update stores the shown
    /// item when it is unlocked. Updating first would overwrite the saved choice with whatever the
    /// counter pointed at. An ID that is not in the list leaves its counter as it was.
    /// </summary>
    protected override void OnEnable()
    {
        var store = Services.Store;
        int se = store.GetInt(StringDefine.TAP_SE_SELECTED, 0);
        int i = _listHitSound.FindIndex(x => x.ID == se);
        if (i >= 0)
        {
            _indexHitSound = i;
        }
        int fx = store.GetInt(StringDefine.TAP_FX_SELECTED, 0);
        i = _listTapFx.FindIndex(x => x.ID == fx);
        if (i >= 0)
        {
            _indexTapFx = i;
        }
        int skin = store.GetInt(StringDefine.NOTE_SKIN_SELECTED, 0);
        i = _listNoteSkin.FindIndex(x => x.ID == skin);
        if (i >= 0)
        {
            _indexNoteSkin = i;
        }
        OnUpdateTapFX();
        OnUpdateNoteSkin();
        OnUpdateHitSound();
        StartCoroutine(IEArrowMove());
    }

    /// <summary>
    /// A price of 0 means owned without any stored flag. Otherwise the flag is keyed by prefix plus
    /// item name, while selections are stored by ID, so renaming a paid item detaches it from its
    /// stored purchase.
    /// </summary>
    public static bool IsLocked(FX item, string ownershipPrefix) =>
        item.Price != 0 && Services.Store.GetInt(ownershipPrefix + item.Name, 0) == 0;

    /// <summary>
    /// Wraps a counter into 0..count-1. With 3 items, counter 4 gives (1 + 3) % 3 = 1; the added
    /// count matters for a negative counter, where -1 gives (-1 + 3) % 3 = 2. The Shown properties
    /// test for an empty list themselves, since index 0 would not exist there.
    /// </summary>
    private static int Shown(int counter, int count) => count == 0 ? 0 : ((counter % count) + count) % count;

    public TapSE? ShownHitSound => _listHitSound.Count == 0 ? null : _listHitSound[Shown(_indexHitSound, _listHitSound.Count)];

    public TapFX? ShownTapFx => _listTapFx.Count == 0 ? null : _listTapFx[Shown(_indexTapFx, _listTapFx.Count)];

    public NoteSkin? ShownNoteSkin => _listNoteSkin.Count == 0 ? null : _listNoteSkin[Shown(_indexNoteSkin, _listNoteSkin.Count)];

    public void OnNextHitSound()
    {
        _indexHitSound++;
        OnUpdateHitSound();
    }

    public void OnPrevHitSound()
    {
        // Stops at counter 0, so going back from the start stays on the first item instead of
        // wrapping to the last.
        _indexHitSound = Math.Max(0, _indexHitSound - 1);
        OnUpdateHitSound();
    }

    public void OnNextTapFX()
    {
        _indexTapFx++;
        OnUpdateTapFX();
    }

    public void OnPrevTapFX()
    {
        _indexTapFx = Math.Max(0, _indexTapFx - 1);
        OnUpdateTapFX();
    }

    public void OnNextNote()
    {
        _indexNoteSkin++;
        OnUpdateNoteSkin();
    }

    public void OnPrevNote()
    {
        _indexNoteSkin = Math.Max(0, _indexNoteSkin - 1);
        OnUpdateNoteSkin();
    }

    public void OnUpdateHitSound()
    {
        var item = ShownHitSound;
        if (item == null)
        {
            return;
        }
        // The clip is swapped before any lock test, so a locked sound can be heard too. Nothing
        // plays here; the arrow's next arrival does that.
        if (_audio != null)
        {
            _audio.Clip = item.Audio;
        }
        ShowRow(item, StringDefine.TAP_SE, StringDefine.TAP_SE_SELECTED, _txtTapSE, _objTapSELock, _txtTapSEPrice);
    }

    public void OnUpdateTapFX()
    {
        var item = ShownTapFx;
        if (item == null)
        {
            return;
        }
        // Becomes null when the item has no particle object or that object has no ParticleBurst;
        // arrivals then play only the sound.
        _cacheTapFx = item.Particle?.GetComponent<ParticleBurst>();
        ShowRow(item, StringDefine.TAP_FX, StringDefine.TAP_FX_SELECTED, _txtTapFX, _objTapFxLock, _txtTapFxPrice);
    }

    public void OnUpdateNoteSkin()
    {
        var item = ShownNoteSkin;
        if (item == null)
        {
            return;
        }
        if (_arrow?.GetComponent<Image>() is { } arrow)
        {
            arrow.Sprite = item.Arrow;
        }
        foreach (var note in _listNote)
        {
            if (note.GetComponent<Image>() is { } img)
            {
                img.Sprite = item.NoteTap;
            }
            // The border image is expected on the note's first child, the same child that the
            // preview loop scales as the ring.
            if (note.ChildCount > 0 && note.GetChild(0).GetComponent<Image>() is { } border)
            {
                border.Sprite = item.Boder;
            }
        }
        ShowRow(item, StringDefine.NOTE_SKIN, StringDefine.NOTE_SKIN_SELECTED, _txtNote, _objNotelock, _txtNotePrice);
    }

    private static void ShowRow(FX item, string ownershipPrefix, string selectionKey, Text? name, GameObject? lockOverlay, Text? price)
    {
        if (name != null)
        {
            name.Value = item.Name;
        }
        bool locked = IsLocked(item, ownershipPrefix);
        lockOverlay?.SetActive(locked);
        if (price != null)
        {
            price.Value = item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            price.GameObject.Parent?.SetActive(locked);
        }
        // A locked item is only previewed: the stored selection stays on the last unlocked one.
        if (!locked)
        {
            Services.Store.SetInt(selectionKey, item.ID);
        }
    }

    public void OnBuyTapSE()
    {
        var item = ShownHitSound;
        if (item != null)
        {
            Buy(item, StringDefine.TAP_SE, StringDefine.TAP_SE_SELECTED, _objTapSELock, _txtTapSEPrice, "Buy_Hit_Sound_FX", "Do You Want Buy " + item.Name);
        }
    }

    public void OnBuyTapFX()
    {
        var item = ShownTapFx;
        if (item != null)
        {
            Buy(item, StringDefine.TAP_FX, StringDefine.TAP_FX_SELECTED, _objTapFxLock, _txtTapFxPrice, "Buy_Tap_FX", "Do You Want Buy " + item.Name);
        }
    }

    public void OnBuyNote()
    {
        var item = ShownNoteSkin;
        if (item != null)
        {
            Buy(item, StringDefine.NOTE_SKIN, StringDefine.NOTE_SKIN_SELECTED, _objNotelock, _txtNotePrice, "Buy_Note_Skin", "Do You Want Buy " + item.Name + " ?");
        }
    }

    // The balance is tested when Buy is pressed and again, by the keeper, when the purchase is confirmed.
    private static void Buy(FX item, string ownershipPrefix, string selectionKey, GameObject? lockOverlay, Text? price, string telemetryKey, string question)
    {
        // The purchase runs only from the confirm callback given to this instance, so without one
        // pressing Buy shows nothing and spends nothing.
        var loader = LoadingCtrl.Instance;
        if (!Wallet.CanPay(Currency.Note, item.Price))
        {
            loader?.ShowNotify(NotEnoughNote);
            return;
        }
        loader?.ShowAnnouncement("CONFIRM", question, "B U Y", "C A N C E L", () =>
        {
            // The item and its choice are saved with the spend, in one flush.
            bool bought = Wallet.TryBuy(Currency.Note, item.Price, () =>
            {
                // Must use the same prefix and name as IsLocked, where any value but 0 counts as
                // owned.
                Services.Store.SetInt(ownershipPrefix + item.Name, 1);
                Services.Store.SetInt(selectionKey, item.ID);
            }, item.Name);
            if (!bought)
            {
                LoadingCtrl.Instance?.ShowNotify(NotEnoughNote);
                return;
            }
            // The row is unlocked directly here because ShowRow is not run again after a purchase.
            price?.GameObject.Parent?.SetActive(false);
            lockOverlay?.SetActive(false);
            SoundManager.Instance?.PlaySound(SoundType.Unlock);
            DataReader.Instance?.PushInfo(telemetryKey, item.Name);
        }, null);
    }

    /// <summary>The preview loop: the arrow walks from note to note; each arrival acts as a hit.</summary>
    public IEnumerator IEArrowMove()
    {
        if (_arrow == null || _listNote.Count == 0)
        {
            yield break;
        }
        ArrowToBegin();
        // Zero scale hides the notes, so only the one the arrow is heading for is visible.
        foreach (var note in _listNote)
        {
            note.LocalScale = Vector3.Zero;
        }
        while (true)
        {
            for (int k = 0; k < _listNote.Count; k++)
            {
                var note = _listNote[k];
                // Starts each leg exactly on the previous note, wherever the last tween left the
                // arrow. The first leg starts from where ArrowToBegin put it.
                if (k > 0)
                {
                    _arrow.WorldPosition = _listNote[k - 1].WorldPosition;
                }
                note.TweenScale(Vector3.One, 0.3f);
                if (note.ChildCount > 0)
                {
                    note.GetChild(0).TweenScale(new Vector3(1.5f, 1.5f, 1), 0.3f);
                }
                var from = _arrow.WorldPosition;
                var to = note.WorldPosition;
                // The rotation turns the arrow's up side to the target: a note straight above
                // gives 0 degrees, one straight to the right gives -90.
                _arrow.LocalRotation = UpTowards(new Vector2(to.X - from.X, to.Y - from.Y));
                _arrow.TweenWorldPosition(to, StepSeconds).SetEase(Ease.Linear);
                // Runs beside this loop: 0.3 s of growing plus 0.7 s of shrinking fills the 1 s
                // step, so the ring closes as the arrow lands. Changing StepSeconds alone would
                // break that match.
                StartCoroutine(IEScale(note, 0.3f));
                yield return new WaitForSeconds(StepSeconds);
                note.LocalScale = Vector3.Zero;
                OnArrowMoveDone();
            }
            yield return new WaitForSeconds(LapPause);
            ArrowToBegin();
        }
    }

    /// <summary>After <paramref name="time"/> seconds the note's ring shrinks to 0.6 over 0.7 s.</summary>
    public IEnumerator IEScale(GameObject trans, float time)
    {
        yield return new WaitForSeconds(time);
        if (trans.ChildCount > 0)
        {
            trans.GetChild(0).TweenScale(new Vector3(0.6f, 0.6f, 1), 0.7f);
        }
    }

    public void OnArrowMoveDone()
    {
        Arrivals++;
        _audio?.Play();
        if (_cacheTapFx != null && _arrow != null)
        {
            // The burst is moved to the arrow before it plays, so it appears at the note just
            // reached.
            _cacheTapFx.GameObject.WorldPosition = _arrow.WorldPosition;
            _cacheTapFx.Play();
        }
    }

    /// <summary>The rotation (degrees, counter-clockwise) that points an object's up direction along <paramref name="d"/>.</summary>
    public static float UpTowards(Vector2 d) => d.LengthSquared() < 1e-6f ? 0 : MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;

    private void ArrowToBegin()
    {
        if (_arrow == null)
        {
            return;
        }
        if (_begin != null)
        {
            _arrow.WorldPosition = _begin.WorldPosition;
        }
        // Cleared after the jump, so that the trail does not keep a streak from the last note back
        // to the start.
        _arrow.GetComponent<TrailRenderer>()?.Clear();
    }
}
