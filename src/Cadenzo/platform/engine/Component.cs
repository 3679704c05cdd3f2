namespace Cadenzo.Platform;

/// <summary>
/// Behaviour attached to a scene object. Steps: <see cref="Awake"/> when the object is first active,
/// <see cref="OnEnable"/>, <see cref="Start"/> once before the first update, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame in creation order, <see cref="OnDisable"/>, <see cref="OnDestroy"/>,
/// and the application notices.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    internal long Order { get; set; }

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no updates; their object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (!Awakened || !GameObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                InvokeOnEnable();
            }
            else
            {
                Engine.StopOwned(this);
                InvokeOnDisable();
            }
        }
    }

    /// <summary>Active and enabled: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>Starts a timed sequence owned by this component; it runs until its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Engine.Coroutines.StopOwnedBy(this);

    /// <summary>Runs an action after a delay of scene time, owned by this component.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(Delayed(action, seconds));

    private static IEnumerator Delayed(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>()
        where T : class => GameObject.GetComponentInChildren<T>();

    public override string ToString() => GetType().Name + " on " + GameObject.Path;
}
