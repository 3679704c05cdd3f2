namespace Cadenzo;

/// <summary>The motion an animator trigger plays: poses eased from one to the next.</summary>
public sealed class MotionClip
{
    public MotionClip(string trigger, Ease ease, params MotionKey[] keys)
    {
        Trigger = trigger;
        Ease = ease;
        Keys = keys;
    }

    public string Trigger { get; }

    public Ease Ease { get; }

    public MotionKey[] Keys { get; }

    public float Duration => Keys.Length == 0 ? 0 : Keys[^1].Time;
}
