namespace Cadenzo;

/// <summary>One pose of a motion: when (seconds from the start), scale, opacity and offset from the rest position.</summary>
public struct MotionKey
{
    public float Time;
    public Vector2 Scale;
    public float Alpha;
    public Vector2 Offset;

    public MotionKey(float time, float scale, float alpha, Vector2 offset = default)
    {
        Time = time;
        Scale = new Vector2(scale, scale);
        Alpha = alpha;
        Offset = offset;
    }
}
