/*
 * Keeps the component registry and drives each component through its life. Register assigns the
 * order and sorts components into update lists, AwakeAndEnable runs the creation steps and queues
 * the start step, and RunStarts must come before RunUpdates and RunLateUpdates, which skip
 * components not yet started. Destruction is either queued until ProcessDestroys or done at once
 * by DestroyNow; both flag the components first and then compact the lists. Exceptions from
 * component steps are logged, so one failing component does not keep the others from running.
 */
namespace Cadenzo.Platform;

/// <summary>
/// The engine's process-wide state: the component registry in creation order, pending start steps,
/// the destroy queue, timed sequences, tweens and the scene manager. The host resets it.
/// </summary>
internal static class Engine
{
    private static readonly List<Component> _components = new();
    /// <summary>
    /// Holds just the components whose type overrides Update, so the per-frame loop does not visit
    /// the rest.
    /// </summary>
    private static readonly List<Component> _updaters = new();
    private static readonly List<Component> _lateUpdaters = new();
    private static readonly List<Component> _pendingStart = new();
    private static readonly List<GameObject> _destroyQueue = new();
    /// <summary>
    /// Depends on types alone, so it stays valid across Reset.
    /// </summary>
    private static readonly Dictionary<Type, (bool Update, bool Late)> _overrides = new();
    private static long _order;

    public static CoroutineScheduler Coroutines { get; private set; } = new();

    public static TweenEngine Tweens { get; private set; } = new();

    public static SceneManager Scenes { get; private set; } = new();

    public static Scene CurrentBuildScene { get; set; } = new("(empty)");

    /// <summary>While a scene is built or a template copied, creation steps wait until the tree is complete.</summary>
    public static bool DeferAwake { get; set; }

    public static int ComponentCount => _components.Count;

    /// <summary>Whether each start step, update and sequence step is timed for the slowest ones (only the frame log asks).</summary>
    public static bool TimeEach { get; set; }

    /// <summary>The component type whose start step took longest in the last frame (frame log).</summary>
    public static Type? SlowestStart { get; private set; }

    public static double SlowestStartMs { get; private set; }

    /// <summary>The component type whose update took longest in the last frame (frame log).</summary>
    public static Type? SlowestUpdate { get; private set; }

    public static double SlowestUpdateMs { get; private set; }

    /// <summary>
    /// Empties the registry without running disable or destroy steps.
    /// </summary>
    public static void Reset()
    {
        _components.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingStart.Clear();
        _destroyQueue.Clear();
        _order = 0;
        TimeEach = false;
        Coroutines = new CoroutineScheduler();
        Tweens = new TweenEngine();
        Scenes = new SceneManager();
        // Reads the new scene manager, so it must follow the assignment to Scenes.
        CurrentBuildScene = Scenes.ActiveScene;
        Scene.Persistent = new Scene("(surviving)");
        DeferAwake = false;
        Camera.ResetMain();
    }

    public static void Register(Component c)
    {
        c.Order = _order++;
        _components.Add(c);
        var t = c.GetType();
        // The reflection lookup is done once per type; later instances use the cached answer.
        if (!_overrides.TryGetValue(t, out var o))
        {
            o = (Overrides(t, "Update"), Overrides(t, "LateUpdate"));
            _overrides[t] = o;
        }
        if (o.Update)
        {
            _updaters.Add(c);
        }
        if (o.Late)
        {
            _lateUpdaters.Add(c);
        }
    }

    private static bool Overrides(Type t, string method)
    {
        // NonPublic is needed because the base declares these methods protected internal. Without
        // an override the lookup finds the base's own method: Camera overrides neither, so it
        // joins neither update list.
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static void AwakeAndEnable(Component c)
    {
        if (c.Awakened || c.IsDestroyed)
        {
            return;
        }
        // Set before the call, so a nested call for the same component returns early and the
        // creation step runs once.
        c.Awakened = true;
        try
        {
            c.InvokeAwake();
        }
        catch (Exception e)
        {
            Log.Error("creation step of " + c + " failed: " + e);
        }
        // Tested after the creation step, which may itself have disabled, deactivated or destroyed
        // the component.
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.IsDestroyed)
        {
            try
            {
                c.InvokeOnEnable();
            }
            catch (Exception e)
            {
                Log.Error("enable step of " + c + " failed: " + e);
            }
        }
        // Queued even when disabled; RunStarts holds it until it is active and enabled.
        _pendingStart.Add(c);
    }

    public static void StopOwned(Component c) => Coroutines.StopOwnedBy(c);

    /// <summary>Start steps of components that became active since the last frame, then the updates.</summary>
    public static void RunStarts()
    {
        SlowestStart = null;
        SlowestStartMs = 0;
        // Count is read on each turn, so components awakened by a start step get their own start
        // in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.Started = true;
            double begin = TimeEach ? MonotonicClock.Seconds() : 0;
            try
            {
                c.InvokeStart();
            }
            catch (Exception e)
            {
                Log.Error("start step of " + c + " failed: " + e);
            }
            double ms = TimeEach ? (MonotonicClock.Seconds() - begin) * 1000 : 0;
            // With TimeEach off, ms is 0 and never exceeds the initial 0, so the slowest type
            // stays null.
            if (ms > SlowestStartMs)
            {
                SlowestStartMs = ms;
                SlowestStart = c.GetType();
            }
        }
        // Keeps, in order, the components that were skipped for being inactive or disabled, so a
        // later pass can start them; started and destroyed ones are dropped.
        int w = 0;
        for (int r = 0; r < _pendingStart.Count; r++)
        {
            var c = _pendingStart[r];
            if (!c.Started && !c.IsDestroyed)
            {
                _pendingStart[w++] = c;
            }
        }
        _pendingStart.RemoveRange(w, _pendingStart.Count - w);
    }

    public static void RunUpdates()
    {
        SlowestUpdate = null;
        SlowestUpdateMs = 0;
        // Components registered during the pass lie past n and wait for the next one.
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            double begin = TimeEach ? MonotonicClock.Seconds() : 0;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                Log.Error("update of " + c + " failed: " + e);
            }
            double ms = TimeEach ? (MonotonicClock.Seconds() - begin) * 1000 : 0;
            if (ms > SlowestUpdateMs)
            {
                SlowestUpdateMs = ms;
                SlowestUpdate = c.GetType();
            }
        }
    }

    public static void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                c.LateUpdate();
            }
            catch (Exception e)
            {
                Log.Error("late update of " + c + " failed: " + e);
            }
        }
    }

    /// <summary>
    /// Includes disabled and inactive components, so an action that should skip them must test for
    /// that itself.
    /// </summary>
    public static void ForEachLive(Action<Component> action)
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.Awakened)
            {
                action(c);
            }
        }
    }

    public static void QueueDestroy(GameObject o)
    {
        // The flag keeps an object from entering the queue twice; it stays alive until
        // ProcessDestroys.
        if (o.DestroyPending || o.IsDestroyed)
        {
            return;
        }
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>The frame's structural point: queued destroys take effect.</summary>
    public static void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }
        // Count is read on each turn, so objects queued by a destroy step go in this same pass.
        // Passing false puts off compaction, and the whole batch then needs a single sweep.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i], false);
        }
        _destroyQueue.Clear();
        Compact();
    }

    public static void DestroyNow(GameObject o, bool compact = true)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        // Only the root of the destroyed tree is detached; DestroyTree reaches the descendants
        // through it.
        o.DetachFromParentForDestroy();
        DestroyTree(o);
        if (compact)
        {
            Compact();
        }
    }

    public static void CompactNow() => Compact();

    private static void DestroyTree(GameObject o)
    {
        o.MarkInactiveForDestroy();
        foreach (var c in o.ComponentList)
        {
            // A component whose creation step never ran gets no destroy step, but is still flagged
            // as destroyed.
            if (c.Awakened)
            {
                try
                {
                    c.InvokeOnDestroy();
                }
                catch (Exception e)
                {
                    Log.Error("destroy step of " + c + " failed: " + e);
                }
            }
            // Set after the destroy step, which therefore still sees IsDestroyed as false.
            // Sequences are stopped last, so those started by that step end too.
            c.IsDestroyed = true;
            Coroutines.StopOwnedBy(c);
        }
        Tweens.KillTarget(o);
        // Walks a copy, so changes to the child list during destruction do not disturb the loop.
        // Parents get their destroy steps before their children.
        foreach (var child in o.ChildList.ToArray())
        {
            DestroyTree(child);
        }
    }

    /// <summary>
    /// Goes by the IsDestroyed flag, so it has an effect only after DestroyTree; RemoveAll keeps
    /// the creation order of what remains.
    /// </summary>
    private static void Compact()
    {
        _components.RemoveAll(c => c.IsDestroyed);
        _updaters.RemoveAll(c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(c => c.IsDestroyed);
        _pendingStart.RemoveAll(c => c.IsDestroyed);
    }

    public static void BroadcastApplicationPause(bool paused) =>
        ForEachLive(c =>
        {
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnApplicationPause(paused);
                }
                catch (Exception e)
                {
                    Log.Error("pause notice of " + c + " failed: " + e);
                }
            }
        });

    /// <summary>
    /// Unlike the pause notice, this also reaches disabled and inactive components.
    /// </summary>
    public static void BroadcastApplicationQuit() =>
        ForEachLive(c =>
        {
            try
            {
                c.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Error("quit notice of " + c + " failed: " + e);
            }
        });
}
