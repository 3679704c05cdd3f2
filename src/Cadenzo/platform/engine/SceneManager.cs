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
    private readonly List<(Task Work, Action? Done)> _buildWork = new();
    private Task? _buildWaitTask;

    // The load whose builder runs on this thread right now (null on workers and between builds).
    [ThreadStatic]
    private static SceneManager? _buildingOnThisThread;

    public Scene ActiveScene { get; private set; } = new("(empty)");

    /// <summary>Raised after a scene became active and its objects were created.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyCollection<string> SceneNames => _builders.Keys;

    /// <summary>Milliseconds the last frame spent in the builder's step, the activation and the handlers of <see cref="SceneLoaded"/> (frame log).</summary>
    public double LastBuildMs { get; private set; }

    public double LastActivateMs { get; private set; }

    /// <summary>Which part of the current build the last frame ran (1 for the first; 0 when the builder did not run, waiting or done).</summary>
    public int LastBuildStep { get; private set; }

    private int _buildSteps;
    private bool _builderRan;

    public double LastLoadedMs { get; private set; }

    /// <summary>Milliseconds the last frame spent in the handlers of <see cref="OldSceneReleased"/> (frame log).</summary>
    public double LastReleasedMs { get; private set; }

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

    /// <summary>True while a scene builder runs on the calling thread, so work can be handed to <see cref="AddBuildWork"/>.</summary>
    public static bool CanTakeBuildWork => _buildingOnThisThread != null;

    /// <summary>
    /// Work a scene builder started off the main thread (pictures painted on workers): the scene
    /// activates only once all of it is done, after <paramref name="done"/> ran on the main thread.
    /// Outside a build the work is waited for at once.
    /// </summary>
    public static void AddBuildWork(Task work, Action? done = null)
    {
        var manager = _buildingOnThisThread;
        if (manager == null)
        {
            Finish(work, done);
            return;
        }
        manager._buildWork.Add((work, done));
    }

    /// <summary>Pieces of build work not yet finished (diagnostics, tests).</summary>
    public int PendingBuildWork => _buildWork.Count(w => !w.Work.IsCompleted);

    /// <summary>Advances the current load by one step; called once a frame at the structural point.</summary>
    internal void Tick(bool forceFinish = false)
    {
        LastBuildMs = 0;
        LastBuildStep = 0;
        LastActivateMs = 0;
        LastReleasedMs = 0;
        LastLoadedMs = 0;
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
            _buildSteps = 0;
            _buildWork.Clear();
            _buildWaitTask = null;
        }
        if (!_buildFinished)
        {
            double begin = MonotonicClock.Seconds();
            _builderRan = false;
            _buildFinished = StepBuild(forceFinish);
            LastBuildMs = (MonotonicClock.Seconds() - begin) * 1000;
            LastBuildStep = _builderRan ? ++_buildSteps : 0;
            _current.Progress = _buildFinished ? 0.9f : 0.5f;
        }
        if (_buildFinished && _current.AllowSceneActivation)
        {
            if (OldSceneReleased != null && !_oldReleased)
            {
                // A frame of its own between the old scene going and the new one waking, for the
                // handlers' work (the desktop collects the old scene's garbage there).
                ReleaseOld();
                if (!forceFinish)
                {
                    return;
                }
            }
            Activate();
        }
    }

    /// <summary>
    /// Raised once a finished build's old scene is destroyed, a frame before the new scene activates
    /// (in the same frame when the load is forced); the screen still shows what covered the change.
    /// </summary>
    public event Action<Scene>? OldSceneReleased;

    private bool _oldReleased;

    private void ReleaseOld()
    {
        var old = ActiveScene;
        DestroyRoots(old);
        _oldReleased = true;
        double begin = MonotonicClock.Seconds();
        OldSceneReleased?.Invoke(old);
        LastReleasedMs = (MonotonicClock.Seconds() - begin) * 1000;
    }

    private static void DestroyRoots(Scene old)
    {
        foreach (var root in old.Roots.ToArray())
        {
            Engine.DestroyNow(root, false);
        }
        Engine.CompactNow();
    }

    private readonly Stack<IEnumerator> _buildStack = new();
    private double _buildWaitUntil;

    private bool StepBuild(bool forceFinish)
    {
        if (!forceFinish && Time.GameTime < _buildWaitUntil)
        {
            return false;
        }
        if (_buildWaitTask != null)
        {
            if (!forceFinish && !_buildWaitTask.IsCompleted)
            {
                return false;
            }
            Wait(_buildWaitTask);
            _buildWaitTask = null;
        }
        var previous = Engine.CurrentBuildScene;
        var previousManager = _buildingOnThisThread;
        Engine.CurrentBuildScene = _building!;
        Engine.DeferAwake = true;
        _buildingOnThisThread = this;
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
                _builderRan = true;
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
                    case Task t:
                        // A builder waiting for work under way (pictures painted ahead) goes on once it is done.
                        if (!t.IsCompleted && !forceFinish)
                        {
                            _buildWaitTask = t;
                            return false;
                        }
                        Wait(t);
                        continue;
                    default:
                        if (!forceFinish)
                        {
                            return false;
                        }
                        continue;
                }
            }
            return BuildWorkDone(forceFinish);
        }
        catch (Exception e)
        {
            Log.Error("building scene \"" + _building!.Name + "\" failed: " + e);
            _buildStack.Clear();
            BuildWorkDone(forceFinish: true);
            return true;
        }
        finally
        {
            _buildingOnThisThread = previousManager;
            Engine.DeferAwake = false;
            Engine.CurrentBuildScene = previous;
        }
    }

    // True once every piece of build work is done and its completion ran; waits for it when forced.
    private bool BuildWorkDone(bool forceFinish)
    {
        for (int i = 0; i < _buildWork.Count; i++)
        {
            var (work, done) = _buildWork[i];
            if (!work.IsCompleted && !forceFinish)
            {
                return false;
            }
            Finish(work, done);
            _buildWork.RemoveAt(i);
            i--;
        }
        return true;
    }

    private static void Finish(Task work, Action? done)
    {
        Wait(work);
        done?.Invoke();
    }

    private static void Wait(Task work)
    {
        try
        {
            work.Wait();
        }
        catch (AggregateException e)
        {
            Log.Error("work for a scene build failed: " + e.InnerException);
        }
    }

    private void Activate()
    {
        double activating = MonotonicClock.Seconds();
        var old = ActiveScene;
        var next = _building!;
        var op = _current!;
        _current = null;
        _building = null;
        _buildRoutine = null;
        _buildWaitUntil = 0;
        _buildWaitTask = null;
        // Anything made in the old scene since it was released goes with it too.
        DestroyRoots(old);
        _oldReleased = false;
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
        double loaded = MonotonicClock.Seconds();
        LastActivateMs = (loaded - activating) * 1000;
        SceneLoaded?.Invoke(next);
        LastLoadedMs = (MonotonicClock.Seconds() - loaded) * 1000;
    }
}
