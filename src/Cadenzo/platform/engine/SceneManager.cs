namespace Cadenzo.Platform;

/// <summary>Loads scenes by name from their builders, one at a time, keeping surviving objects.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, ISceneBuilder> _builders = new();
    private readonly Queue<AsyncOperation> _queue = new();
    private AsyncOperation? _current;
    private Scene? _building;
    private IEnumerator? _buildRoutine;
    private bool _buildFinished;

    public Scene ActiveScene { get; private set; } = new("(empty)");

    /// <summary>Raised after a scene became active and its objects were created.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyCollection<string> SceneNames => _builders.Keys;

    public void Register(string name, ISceneBuilder builder) => _builders[name] = builder;

    public void Register(string name, Action<Scene> build) => _builders[name] = new SceneBuilder(build);

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Starts loading; the returned operation is done once the new scene is active.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name);
        if (!_builders.ContainsKey(name))
        {
            Log.Error("scene \"" + name + "\" is not in the build");
            op.IsDone = true;
            op.Progress = 1;
            return op;
        }
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Builds a scene at once (host start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        var op = LoadSceneAsync(name);
        int guard = 0;
        while (!op.IsDone && guard++ < 100000)
        {
            Tick(forceFinish: true);
        }
    }

    public bool IsLoading => _current != null;

    /// <summary>Advances the current load by one step; called once a frame at the structural point.</summary>
    internal void Tick(bool forceFinish = false)
    {
        if (_current == null)
        {
            if (_queue.Count == 0)
            {
                return;
            }
            _current = _queue.Dequeue();
            _building = new Scene(_current.SceneName);
            _buildRoutine = null;
            _buildFinished = false;
        }
        if (!_buildFinished)
        {
            _buildFinished = StepBuild(forceFinish);
            _current.Progress = _buildFinished ? 0.9f : 0.5f;
        }
        if (_buildFinished && _current.AllowSceneActivation)
        {
            Activate();
        }
    }

    private readonly Stack<IEnumerator> _buildStack = new();
    private double _buildWaitUntil;

    private bool StepBuild(bool forceFinish)
    {
        if (!forceFinish && Time.GameTime < _buildWaitUntil)
        {
            return false;
        }
        var previous = Engine.CurrentBuildScene;
        Engine.CurrentBuildScene = _building!;
        Engine.DeferAwake = true;
        try
        {
            if (_buildRoutine == null)
            {
                // The builder's own code runs here, so what it creates belongs to the new scene.
                _buildRoutine = _builders[_current!.SceneName].Build(_building!);
                _buildStack.Push(_buildRoutine);
            }
            while (_buildStack.Count > 0)
            {
                var top = _buildStack.Peek();
                if (!top.MoveNext())
                {
                    _buildStack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        _buildStack.Push(nested);
                        continue;
                    case WaitForSeconds w:
                        _buildWaitUntil = Time.GameTime + w.Seconds;
                        if (!forceFinish)
                        {
                            return false;
                        }
                        continue;
                    default:
                        if (!forceFinish)
                        {
                            return false;
                        }
                        continue;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("building scene \"" + _building!.Name + "\" failed: " + e);
            _buildStack.Clear();
            return true;
        }
        finally
        {
            Engine.DeferAwake = false;
            Engine.CurrentBuildScene = previous;
        }
    }

    private void Activate()
    {
        var old = ActiveScene;
        var next = _building!;
        var op = _current!;
        _current = null;
        _building = null;
        _buildRoutine = null;
        _buildWaitUntil = 0;
        foreach (var root in old.Roots.ToArray())
        {
            Engine.DestroyNow(root, false);
        }
        Engine.CompactNow();
        ActiveScene = next;
        Engine.CurrentBuildScene = next;
        Time.SceneTime = 0;
        foreach (var root in next.Roots.ToArray())
        {
            root.AwakeTree();
        }
        // Objects the builder marked as surviving left the new scene's roots before they could wake.
        foreach (var root in Scene.Persistent.Roots.ToArray())
        {
            root.AwakeTree();
        }
        op.Progress = 1;
        op.IsDone = true;
        SceneLoaded?.Invoke(next);
    }
}
