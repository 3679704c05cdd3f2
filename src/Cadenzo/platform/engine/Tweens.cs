/*
 * Builds tweens for common object, graphic and canvas properties. The property methods read the
 * current value when called, hand Tween a setter closure and pass the owning object as target, so
 * the tween stops when that object is destroyed and TweenEngine.KillTarget can find it. The
 * returned tween is already registered; callers only chain options such as easing or loops onto
 * it.
 */
namespace Cadenzo.Platform;

/// <summary>Tweens of the usual properties.</summary>
public static class Tweens
{
    /// <summary>A plain value from one number to another.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> apply, GameObject? target = null) =>
        Tween.Float(from, to, duration, apply, target);

    /// <summary>An integer value; each step applies the nearest integer (halves to even).</summary>
    public static Tween Int(int from, int to, float duration, Action<int> apply, GameObject? target = null) =>
        Tween.Float(from, to, duration, v => apply((int)MathF.Round(v, MidpointRounding.ToEven)), target).SetEase(Ease.Linear);

    public static Tween TweenLocalPosition(this GameObject o, Vector3 to, float duration) =>
        Tween.Vector(o.LocalPosition, to, duration, v => o.LocalPosition = v, o);

    public static Tween TweenWorldPosition(this GameObject o, Vector3 to, float duration) =>
        Tween.Vector(o.WorldPosition, to, duration, v => o.WorldPosition = v, o);

    public static Tween TweenScale(this GameObject o, Vector3 to, float duration) =>
        Tween.Vector(o.LocalScale, to, duration, v => o.LocalScale = v, o);

    public static Tween TweenScale(this GameObject o, float to, float duration) =>
        TweenScale(o, new Vector3(to, to, 1), duration);

    /// <summary>Turns by the given degrees from the current angle.</summary>
    public static Tween TweenRotateBy(this GameObject o, float degrees, float duration)
    {
        // Read once, so the end angle is fixed at the call: from 350, a turn by 20 runs to 370.
        float from = o.LocalRotation;
        return Tween.Float(from, from + degrees, duration, v => o.LocalRotation = v, o);
    }

    /// <summary>
    /// Interpolates the plain numbers without seeking the shorter way round: 350 to 10 turns back
    /// through 180.
    /// </summary>
    public static Tween TweenRotation(this GameObject o, float to, float duration) =>
        Tween.Float(o.LocalRotation, to, duration, v => o.LocalRotation = v, o);

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Tween.ColorTween(g.Color, to, duration, c => g.Color = c, g.GameObject);

    /// <summary>
    /// Reads the colour afresh on each step and replaces only its alpha, so red, green and blue
    /// changed meanwhile are kept.
    /// </summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        Tween.Float(g.Color.A, to, duration, a => g.Color = g.Color.WithAlpha(a), g.GameObject);

    public static Tween TweenFill(this Image img, float to, float duration) =>
        Tween.Float(img.FillAmount, to, duration, v => img.FillAmount = v, img.GameObject);

    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tween.Float(g.Alpha, to, duration, a => g.Alpha = a, g.GameObject);
}
