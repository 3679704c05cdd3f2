namespace Cadenzo;

/// <summary>
/// Makes the play objects from their templates while the scene opens (one list line per frame)
/// and hands them out and takes them back by kind, so play itself creates nothing.
/// </summary>
public class BasePools : Component
{
    private static BasePools? _instance;
    private readonly Dictionary<ObjectName, Queue<GameObject>> _dictionPool = new();

    // Every copy made, so a restart can take back what is out.
    private readonly List<GameObject> _made = new();

    // One sequence meets every reservation in turn, so together they make at most SpawnsPerFrame copies a frame.
    private readonly Queue<(ObjectName Kind, int Idle)> _reservations = new();

    /// <summary>Set in the scene.</summary>
    public List<ObjectInPool> _listObject = new();

    public static BasePools? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Copies made per frame while filling, so no fill costs a long frame.</summary>
    public const int SpawnsPerFrame = 8;

    /// <summary>True once every list line has been filled.</summary>
    public bool IsFilled { get; private set; }

    /// <summary>Filled, and every reservation made so far is met.</summary>
    public bool IsReady => IsFilled && _reservations.Count == 0;

    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
        }
        StartCoroutine(IEFill());
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private IEnumerator IEFill()
    {
        for (int i = 0; i < _listObject.Count; i++)
        {
            var line = _listObject[i];
            if (line.Prefabs == null)
            {
                Log.Warn("pool line \"" + line.Name + "\" has no template");
                continue;
            }
            var container = new GameObject(line.Prefabs.Name, GameObject);
            for (int n = 0; n < line.Number; n++)
            {
                SpawnObject(line.Prefabs, container);
                if ((n + 1) % SpawnsPerFrame == 0)
                {
                    yield return WaitForEndOfFrame.Instance;
                }
            }
            yield return WaitForEndOfFrame.Instance;
        }
        IsFilled = true;
    }

    /// <summary>
    /// Makes copies of a kind, a few a frame, until at least <paramref name="idle"/> are idle, so the
    /// pool is big enough before play starts and never grows during it. <see cref="IsReady"/> turns
    /// true again when done.
    /// </summary>
    public void Reserve(ObjectName kind, int idle)
    {
        _reservations.Enqueue((kind, idle));
        if (_reservations.Count == 1)
        {
            StartCoroutine(IEReserve());
        }
    }

    private IEnumerator IEReserve()
    {
        while (!IsFilled)
        {
            yield return null;
        }
        int made = 0;
        while (_reservations.Count > 0)
        {
            var (kind, idle) = _reservations.Peek();
            GameObject? template = null;
            for (int i = 0; i < _listObject.Count && template == null; i++)
            {
                if (_listObject[i].Prefabs?.GetComponent<BaseObject>() is { } b && b.Name == kind)
                {
                    template = _listObject[i].Prefabs;
                }
            }
            if (template != null)
            {
                var container = FirstContainer(template.Name) ?? new GameObject(template.Name, GameObject);
                while (IdleCount(kind) < idle)
                {
                    SpawnObject(template, container);
                    if (++made % SpawnsPerFrame == 0)
                    {
                        yield return WaitForEndOfFrame.Instance;
                    }
                }
            }
            _reservations.Dequeue();
        }
    }

    private void FillLine(ObjectInPool line)
    {
        if (line.Prefabs == null)
        {
            Log.Warn("pool line \"" + line.Name + "\" has no template");
            return;
        }
        var container = new GameObject(line.Prefabs.Name, GameObject);
        for (int n = 0; n < line.Number; n++)
        {
            SpawnObject(line.Prefabs, container);
        }
    }

    /// <summary>Makes one idle copy of a template under a container.</summary>
    public void SpawnObject(GameObject template, GameObject parent)
    {
        var copy = GameObject.Instantiate(template, parent);
        var bo = copy.GetComponent<BaseObject>();
        if (bo == null)
        {
            Log.Warn("pool template " + template.Name + " has no pooled-object component");
            GameObject.Destroy(copy);
            return;
        }
        bo.ParentName = template.Name;
        _made.Add(copy);
        if (!_dictionPool.TryGetValue(bo.Name, out var queue))
        {
            queue = new Queue<GameObject>();
            _dictionPool[bo.Name] = queue;
        }
        queue.Enqueue(copy);
        copy.SetActive(false);
    }

    /// <summary>One object of the kind, active; null while that kind's line has not been filled.</summary>
    public GameObject? GetObject(ObjectName gun)
    {
        if (!_dictionPool.TryGetValue(gun, out var queue))
        {
            return null;
        }
        if (queue.Count == 0)
        {
            // Pools only grow: a whole batch of every line of this kind.
            for (int i = 0; i < _listObject.Count; i++)
            {
                var line = _listObject[i];
                if (line.Prefabs?.GetComponent<BaseObject>() is { } b && b.Name == gun)
                {
                    FillLine(line);
                }
            }
            if (queue.Count == 0)
            {
                return null;
            }
        }
        var o = queue.Dequeue();
        o.SetActive(true);
        return o;
    }

    /// <summary>Takes an object back; a second return of the same object changes nothing.</summary>
    public void TakeOffToPool(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        var bo = obj.GetComponent<BaseObject>();
        if (bo == null || !_dictionPool.TryGetValue(bo.Name, out var queue))
        {
            return;
        }
        if (Contains(queue, obj))
        {
            return;
        }
        queue.Enqueue(obj);
        var container = FirstContainer(bo.ParentName);
        if (container != null)
        {
            obj.SetParent(container);
        }
        obj.SetActive(false);
    }

    private GameObject? FirstContainer(string name)
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name && !children[i].IsDestroyed)
            {
                return children[i];
            }
        }
        return null;
    }

    /// <summary>Takes back every copy that is out (a play restarting from its beginning).</summary>
    public void TakeAllBack()
    {
        for (int i = 0; i < _made.Count; i++)
        {
            if (_made[i].ActiveSelf)
            {
                TakeOffToPool(_made[i]);
            }
        }
    }

    /// <summary>Idle objects of a kind (tests and diagnostics).</summary>
    public int IdleCount(ObjectName kind) => _dictionPool.TryGetValue(kind, out var q) ? q.Count : 0;

    private static bool Contains(Queue<GameObject> queue, GameObject obj)
    {
        // Queue enumeration is a struct enumerator: no allocation.
        foreach (var o in queue)
        {
            if (ReferenceEquals(o, obj))
            {
                return true;
            }
        }
        return false;
    }
}
