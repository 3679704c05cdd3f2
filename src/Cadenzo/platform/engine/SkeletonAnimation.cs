namespace Cadenzo.Platform;

/// <summary>
/// A skeletal-animation widget: bones are child objects posed by named clips. One clip plays at a
/// time, looping or once; a clip played once calls its completion action when it reaches its end.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private readonly Dictionary<string, SkeletonClip> _clips = new();
    private readonly Dictionary<string, (GameObject Bone, Vector3 RestPos, Graphic? Graphic, Color RestTint)> _bones = new();
    private SkeletonClip? _current;
    private Action? _onComplete;
    private float _time;
    private readonly Dictionary<string, int> _starts = new();

    public string AnimationName => _current?.Name ?? "";

    public bool Loop { get; private set; }

    /// <summary>How many times a clip started, by name (tests and the log read it).</summary>
    public int StartCount(string name) => _starts.TryGetValue(name, out int n) ? n : 0;

    public void AddClip(SkeletonClip clip) => _clips[clip.Name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Names a child object as a bone; its current pose is its rest pose.</summary>
    public void AddBone(string name, GameObject bone)
    {
        var g = bone.GetComponent<Image>() as Graphic ?? bone.GetComponent<Text>();
        _bones[name] = (bone, bone.LocalPosition, g, g?.Color ?? Color.White);
    }

    /// <summary>Plays a clip from its start, replacing the running one (whose completion never runs).</summary>
    public void SetAnimation(string name, bool loop, Action? onComplete = null)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Warn("skeleton " + GameObject.Path + " has no animation \"" + name + "\"");
            return;
        }
        _current = clip;
        Loop = loop;
        _onComplete = onComplete;
        _time = 0;
        _starts[name] = StartCount(name) + 1;
        Pose(0);
    }

    protected internal override void Update()
    {
        if (_current == null)
        {
            return;
        }
        _time += Time.DeltaTime;
        float length = _current.Duration;
        if (_time >= length)
        {
            if (Loop && length > 0)
            {
                _time %= length;
            }
            else
            {
                Pose(length);
                var done = _onComplete;
                _onComplete = null;
                _current = null;
                done?.Invoke();
                return;
            }
        }
        Pose(_time);
    }

    private void Pose(float t)
    {
        if (_current == null)
        {
            return;
        }
        foreach (var (bone, keys) in _current.Tracks)
        {
            if (keys.Count == 0 || !_bones.TryGetValue(bone, out var b) || b.Bone.IsDestroyed)
            {
                continue;
            }
            var k = SkeletonClip.Sample(keys, t);
            b.Bone.LocalPosition = b.RestPos + new Vector3(k.Offset, 0);
            b.Bone.LocalRotation = k.Rotation;
            b.Bone.LocalScale = new Vector3(k.Scale, k.Scale, 1);
            if (b.Graphic != null)
            {
                b.Graphic.Color = b.RestTint * k.Tint;
            }
        }
    }
}
