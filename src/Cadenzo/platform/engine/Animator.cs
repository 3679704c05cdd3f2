namespace Cadenzo.Platform;

/// <summary>
/// Named states with clips, triggers that lead to states and boolean parameters. A clip is a timed
/// sequence written by scene content (usually tweens and waits); playing a state stops the clip
/// that was running. Tests read which triggers fired and which state plays.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Func<Animator, IEnumerator>?> _states = new();
    private readonly Dictionary<string, string> _triggerStates = new();
    private readonly Dictionary<string, int> _triggerCounts = new();
    private readonly Dictionary<string, bool> _bools = new();
    private Coroutine? _clip;

    /// <summary>The state playing now, or empty.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>The last trigger fired, or empty.</summary>
    public string LastTrigger { get; private set; } = "";

    /// <summary>State played when the object becomes active, if set.</summary>
    public string DefaultState = "";

    /// <summary>Called with each state name as it starts (for scene content that reacts to states).</summary>
    public event Action<string>? StateStarted;

    /// <summary>Adds a state whose clip is a sequence (null: a state with no motion).</summary>
    public Animator AddState(string name, Func<Animator, IEnumerator>? clip)
    {
        _states[name] = clip;
        return this;
    }

    /// <summary>Adds a state whose clip is an instant action (typically starting tweens).</summary>
    public Animator AddState(string name, Action<Animator> clip) =>
        AddState(name, a =>
        {
            clip(a);
            return Empty();
        });

    /// <summary>Firing the trigger plays the state.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        _triggerStates[trigger] = state;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        _triggerCounts.TryGetValue(trigger, out int n);
        _triggerCounts[trigger] = n + 1;
        if (_triggerStates.TryGetValue(trigger, out var state))
        {
            Play(state);
        }
    }

    /// <summary>How many times the trigger fired on this animator.</summary>
    public int TriggerCount(string trigger) => _triggerCounts.TryGetValue(trigger, out int n) ? n : 0;

    public void ResetTriggerCounts() => _triggerCounts.Clear();

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    /// <summary>Plays a state from its start.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        _clip?.Stop();
        _clip = null;
        StateStarted?.Invoke(state);
        if (_states.TryGetValue(state, out var clip) && clip != null && IsActiveAndEnabled)
        {
            _clip = StartCoroutine(clip(this));
        }
    }

    /// <summary>True while the current state's clip is still running.</summary>
    public bool IsPlayingClip => _clip is { IsDone: false };

    protected override void OnEnable()
    {
        if (DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
