namespace Cadenzo.Platform;

/// <summary>
/// Owns the scene manager, the frame loop, the time source and the services. The desktop drives it
/// with real frame times and input; tests step it with fixed frame durations and scripted input.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly double _startSeconds = MonotonicClock.Seconds();
    private bool _disposed;
    private bool _appPaused;

    public GameHost(GameServices services)
    {
        EndLeftovers();
        Services = services;
        GameServices.Current = services;
        Engine.Reset();
        Time.Reset();
        Platform.Input.Reset();
        Current = this;
        SetScreenSize(1280, 720);
    }

    /// <summary>The running host.</summary>
    public static GameHost? Current { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>True when a newer host ended this one, which had never been disposed.</summary>
    public bool EndedByNextHost { get; private set; }

    /// <summary>
    /// The engine is process-wide and a new host starts it empty: a host still running is ended first,
    /// and objects made without one are destroyed, so no singleton outlives its run.
    /// </summary>
    private static void EndLeftovers()
    {
        if (Current is { _disposed: false } running)
        {
            Log.Warn("a new game host started while another was running: ending that one first");
            running.EndedByNextHost = true;
            running.Dispose();
            return;
        }
        int live = Engine.ComponentCount;
        if (live == 0)
        {
            return;
        }
        Log.Warn(live + " live component(s) made outside any host: destroying them before the new host starts");
        var roots = new HashSet<GameObject>();
        Engine.ForEachLive(c =>
        {
            var o = c.GameObject;
            while (o.Parent != null)
            {
                o = o.Parent;
            }
            roots.Add(o);
        });
        foreach (var root in roots)
        {
            Engine.DestroyNow(root, false);
        }
        Engine.CompactNow();
    }

    public GameServices Services { get; }

    public SceneManager Scenes => Engine.Scenes;

    public EventSystem Events { get; } = new();

    public RenderList RenderList { get; } = new();

    /// <summary>The input the next frame will see. The backend or a test writes it.</summary>
    public InputFrame Input { get; } = new();

    /// <summary>When true (tests), real time advances with frame durations instead of the wall clock.</summary>
    public bool RealTimeFollowsFrames;

    /// <summary>
    /// When above zero (tests), each frame first waits up to this long in wall-clock time for the
    /// background work in <see cref="Workers"/>, so its results reach the same frame on any machine.
    /// </summary>
    public TimeSpan WaitForWorkers;

    /// <summary>
    /// The clock input times are measured on (seconds): the backend stamps presses and moves with it,
    /// and a press is aged against it when it is handled. Tests may drive it by hand.
    /// </summary>
    public Func<double> InputClock = MonotonicClock.Seconds;

    /// <summary>Draws the frame between the updates and the end-of-frame waits, when set.</summary>
    public IFrameRenderer? Renderer;

    /// <summary>Whether to build the draw list every frame even without a renderer (benchmarks measure it).</summary>
    public bool BuildRenderListHeadless;

    public bool IsApplicationPaused => _appPaused;

    public int ActiveTweenCount => Engine.Tweens.Count;

    public int RunningSequenceCount => Engine.Coroutines.Count;

    public int ComponentCount => Engine.ComponentCount;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Camera.ScreenSize = new Vector2(width, height);
        Canvas.ScaleFactor = height / Canvas.ReferenceHeight;
        Canvas.CanvasSize = new Vector2(width / Canvas.ScaleFactor, Canvas.ReferenceHeight);
        Engine.ForEachLive(c =>
        {
            if (c is Canvas canvas)
            {
                canvas.Resize();
            }
        });
    }

    /// <summary>
    /// One frame: time, main-thread queue, input events, start steps, updates, timed sequences,
    /// tweens, late updates, structural changes (destroys, scene activation), drawing, end-of-frame waits.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        if (WaitForWorkers > TimeSpan.Zero && Workers.Pending > 0 && !Workers.WaitIdle(WaitForWorkers))
        {
            throw new TimeoutException("background work still running after " + WaitForWorkers.TotalSeconds + " s of wall-clock time");
        }
        Time.FrameCount++;
        Time.DeltaTime = deltaSeconds;
        Time.GameTime += deltaSeconds;
        Time.SceneTime += deltaSeconds;
        Time.RealTime = RealTimeFollowsFrames ? Time.RealTime + deltaSeconds : MonotonicClock.Seconds() - _startSeconds;

        double early = MonotonicClock.Seconds();
        Services.MainThread.Drain();
        Platform.Input.Apply(Input, InputClock);
        Input.ClearTransient();
        Events.Process(Scenes.ActiveScene, Scene.Persistent);
        double t0 = MonotonicClock.Seconds();
        Engine.RunStarts();
        double t1 = MonotonicClock.Seconds();
        Engine.RunUpdates();
        double sequences = MonotonicClock.Seconds();
        Engine.Coroutines.Tick();
        Engine.Tweens.Tick(deltaSeconds);
        Engine.RunLateUpdates();
        Engine.ProcessDestroys();
        double t2 = MonotonicClock.Seconds();
        Scenes.Tick();
        double t3 = MonotonicClock.Seconds();
        double t4 = t3;
        if (Renderer != null || BuildRenderListHeadless)
        {
            RenderList.Build(Scenes.ActiveScene, Scene.Persistent);
            t4 = MonotonicClock.Seconds();
            Renderer?.Draw(RenderList);
        }
        Engine.Coroutines.TickEndOfFrame();
        double t5 = MonotonicClock.Seconds();
        _phases.StartsMs = (t1 - t0) * 1000;
        _phases.UpdatesMs = (sequences - t1) * 1000;
        _phases.SequencesMs = (t2 - sequences) * 1000;
        _phases.BuildMs = Scenes.LastBuildMs;
        _phases.BuildStep = Scenes.LastBuildStep;
        _phases.ActivateMs = Scenes.LastActivateMs;
        _phases.LoadedMs = Scenes.LastLoadedMs + Scenes.LastReleasedMs;
        _phases.ListMs = (t4 - t3) * 1000;
        _phases.DrawMs = (t5 - t4) * 1000;
        _phases.SlowestStart = Engine.SlowestStart;
        _phases.SlowestStartMs = Engine.SlowestStartMs;
        _phases.SlowestUpdate = Engine.SlowestUpdate;
        _phases.SlowestUpdateMs = Engine.SlowestUpdateMs;
        _phases.SlowestSequence = Engine.Coroutines.SlowestOwner;
        _phases.SlowestSequenceMs = Engine.Coroutines.SlowestMs;
        _phases.EventsMs = (t0 - early) * 1000;
    }

    private FramePhases _phases;

    /// <summary>Where the last frame's time went (frame log).</summary>
    public ref readonly FramePhases Phases => ref _phases;

    /// <summary>Times every start step, update and sequence step to name the slowest in <see cref="Phases"/> (off: two clock reads fewer per component a frame).</summary>
    public bool TimeEachComponent
    {
        get => Engine.TimeEach;
        set => Engine.TimeEach = value;
    }

    /// <summary>Steps frames of a fixed duration.</summary>
    public void Step(int frames = 1, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame(deltaSeconds);
        }
    }

    /// <summary>Steps fixed frames until the given seconds of frame time have passed.</summary>
    public void StepSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        double end = Time.GameTime + seconds - 1e-9;
        while (Time.GameTime < end)
        {
            Frame(deltaSeconds);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30, float deltaSeconds = 1f / 60f)
    {
        double end = Time.GameTime + maxSeconds;
        while (!condition())
        {
            if (Time.GameTime >= end)
            {
                return false;
            }
            Frame(deltaSeconds);
        }
        return true;
    }

    /// <summary>Loads a scene by name and steps until it is active.</summary>
    public void LoadScene(string name)
    {
        var op = Scenes.LoadSceneAsync(name);
        StepUntil(() => op.IsDone, 60);
    }

    /// <summary>An object by path, from the roots of the active scene or of the surviving objects.</summary>
    public GameObject? Find(string path) => Scenes.ActiveScene.Find(path) ?? Scene.Persistent.Find(path);

    /// <summary>The first live component of a type, searching the active scene and the surviving objects.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        T? found = null;
        Engine.ForEachLive(c =>
        {
            if (found == null && c is T t)
            {
                found = t;
            }
        });
        return found;
    }

    // Scripted input for tests and automation.

    public void MovePointer(Vector2 screen) => Input.PointerPosition = screen;

    public void PointerDown(Vector2 screen, int pointer = 0)
    {
        Input.PointerPosition = screen;
        Input.PointerHeld[pointer] = true;
    }

    public void PointerUp(int pointer = 0) => Input.PointerHeld[pointer] = false;

    /// <summary>Presses and releases over an object's centre, one frame each.</summary>
    public void Click(GameObject target, int pointer = 0)
    {
        PointerDown(ScreenPositionOf(target), pointer);
        Frame(1f / 60f);
        PointerUp(pointer);
        Frame(1f / 60f);
    }

    public void KeyDown(Key key) => Input.KeysHeld.Add(key);

    public void KeyUp(Key key) => Input.KeysHeld.Remove(key);

    /// <summary>Holds a key for one frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Frame(1f / 60f);
        KeyUp(key);
    }

    /// <summary>How large a canvas object's rectangle is on screen (pixels), with the scale it is shown at; zero without a rectangle.</summary>
    public static Vector2 ScreenSizeOf(GameObject o)
    {
        if (o.Rect == null)
        {
            return Vector2.Zero;
        }
        var scale = o.LossyScale;
        return o.Rect.Size * new Vector2(Math.Abs(scale.X), Math.Abs(scale.Y)) * Canvas.ScaleFactor;
    }

    /// <summary>Where an object's centre is on screen (pixels, y down).</summary>
    public Vector2 ScreenPositionOf(GameObject o)
    {
        var center = o.Rect != null ? o.Rect.RootCenter : new Vector2(o.WorldPosition.X, o.WorldPosition.Y);
        if (o.ScreenCanvas != null)
        {
            return Vector2.Transform(center, RenderList.CanvasToScreen());
        }
        return Camera.Main?.WorldToScreenPoint(new Vector3(center, 0)) ?? center;
    }

    /// <summary>The application went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_appPaused == paused)
        {
            return;
        }
        _appPaused = paused;
        Engine.BroadcastApplicationPause(paused);
    }

    /// <summary>Ends the run: quit notices, then the store's final flush.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Engine.BroadcastApplicationQuit();
        try
        {
            Services.Store?.Flush();
        }
        catch (Exception e)
        {
            Log.Error("final save failed: " + e.Message);
        }
        Engine.Coroutines.StopAll();
        Engine.Tweens.KillAll();
        // Every object goes with the host, so no singleton outlives its run. A component that posts
        // on the event bus as it is disabled makes the bus again while the others go, so sweep until
        // nothing is left (a few rounds at most).
        for (int round = 0; round < 8; round++)
        {
            var roots = Scenes.ActiveScene.Roots.Concat(Scene.Persistent.Roots).Where(r => !r.IsDestroyed).ToArray();
            if (roots.Length == 0)
            {
                break;
            }
            foreach (var root in roots)
            {
                Engine.DestroyNow(root, false);
            }
        }
        Engine.CompactNow();
        if (Current == this)
        {
            Current = null;
        }
    }
}
