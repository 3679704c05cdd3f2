namespace Cadenzo.Platform;

/// <summary>A named animation of a skeleton: per bone, keys in time order; its length is the last key's time.</summary>
public sealed class SkeletonClip
{
    private readonly Dictionary<string, List<SkeletonKey>> _tracks = new();

    public SkeletonClip(string name) => Name = name;

    public string Name { get; }

    public float Duration { get; private set; }

    public IReadOnlyDictionary<string, List<SkeletonKey>> Tracks => _tracks;

    /// <summary>Adds a key for a bone; keys of one bone must come in time order.</summary>
    public SkeletonClip Key(string bone, float time, Vector2 offset, float rotation = 0, float scale = 1, Color? tint = null)
    {
        if (!_tracks.TryGetValue(bone, out var keys))
        {
            keys = new List<SkeletonKey>();
            _tracks[bone] = keys;
        }
        if (keys.Count > 0 && time < keys[^1].Time)
        {
            throw new ArgumentException("keys of bone " + bone + " must come in time order", nameof(time));
        }
        keys.Add(new SkeletonKey(time, offset, rotation, scale, tint ?? Color.White));
        Duration = Math.Max(Duration, time);
        return this;
    }

    /// <summary>The pose of a bone at a time, eased smoothly between the surrounding keys.</summary>
    public static SkeletonKey Sample(List<SkeletonKey> keys, float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0];
        }
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                float u = span <= 0 ? 1 : (t - a.Time) / span;
                u = u * u * (3 - (2 * u));
                return new SkeletonKey(t, Vector2.Lerp(a.Offset, b.Offset, u), a.Rotation + ((b.Rotation - a.Rotation) * u), a.Scale + ((b.Scale - a.Scale) * u), Color.Lerp(a.Tint, b.Tint, u));
            }
        }
        return keys[^1];
    }
}
