/*
 * Turns focus and pointer events into short scale tweens. Awake records the starting scale, which
 * release and focus loss return to, and looks up an optional "hover" object; Start reads the size
 * that picks the growth factor. With a hover image, focus animates that image and leaves the
 * button's own scale alone.
 */
namespace Cadenzo;

/// <summary>The game's button: scale feedback on hover and press, and the menu click on press.</summary>
public class UIButton : Button
{
    public Image? hover;
    public Vector3 vec3Default = Vector3.One;
    public Vector2 buttonSize;

    protected override void Awake()
    {
        vec3Default = GameObject.LocalScale;
        hover = GameObject.Find("hover")?.GetComponent<Image>();
    }

    protected override void Start()
    {
        buttonSize = GameObject.Rect?.Size ?? Vector2.Zero;
    }

    // The highlight follows the one focus, which the pointer entering moves here and leaving clears.
    public override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        if (!IsInteractable() || IsDestroyed)
        {
            return;
        }
        if (focused)
        {
            if (hover != null)
            {
                hover.GameObject.SetActive(true);
                hover.GameObject.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
                return;
            }
            // Wide buttons grow by a smaller factor: 600 units gives 1.1, 800 gives 1.05. Without
            // a Rect the size is zero, so 1.1 applies.
            float k = buttonSize.X < 800 ? 1.1f : 1.05f;
            GameObject.TweenScale(new Vector3(k, k, 1), 0.1f);
            return;
        }
        GameObject.TweenScale(vec3Default, 0.1f);
        if (hover != null)
        {
            var h = hover;
            // Deactivation waits for the shrink to finish, since hiding the image at once would
            // cut the tween from view.
            h.GameObject.TweenScale(new Vector3(0.8f, 0.8f, 0.8f), 0.05f).OnComplete(() => h.GameObject.SetActive(false));
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable())
        {
            return;
        }
        GameObject.TweenScale(new Vector3(0.9f, 0.9f, 1), 0.1f);
        SoundManager.Instance?.PlaySound(SoundType.Click_UI);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        if (!IsInteractable())
        {
            return;
        }
        GameObject.TweenScale(vec3Default, 0.1f);
    }
}
