using System.Globalization;

namespace Cadenzo.Desktop;

/// <summary>
/// Replays an input script into the host, one step a frame at most, on the frame loop's clock.
/// Once a step touched the pointer or a key, the script owns it: the real mouse no longer moves it.
/// A click on a missing, inactive or covered object and a screenshot that was not written count
/// as failures; a <c>waitfor</c> that runs out stops the run. A <c>clickif</c> clicks an object
/// that may or may not come (an offer shown only sometimes) and goes on without it.
/// </summary>
internal sealed class ScriptedInput
{
    /// <summary>How long a click waits for something covering its target (a fading transition) to go.</summary>
    public const double CoveredGraceSeconds = 3.0;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly RaylibRenderer _renderer;
    private readonly HashSet<Key> _keysHeld = new();
    private readonly List<char> _typed = new();
    private readonly List<Key> _releaseKeys = new();

    private int _index;
    private double _base;
    private bool _pointerOwned;
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _releasePointer;
    private double _waitDeadline = -1;
    private double _shownAt = -1;
    private string _shotPending = "";
    private bool _endLogged;

    public ScriptedInput(IReadOnlyList<ScriptStep> steps, RaylibRenderer renderer, GameSettings settings)
    {
        _steps = steps;
        _renderer = renderer;
    }

    public int Failures { get; private set; }

    public int StepsRun { get; private set; }

    public int StepCount => _steps.Count;

    /// <summary>The script asked to exit, or a wait ran out.</summary>
    public bool ExitRequested { get; private set; }

    /// <summary>Runs what is due before a frame and writes the script's pointer and keys over the real input.</summary>
    public void BeforeFrame(GameHost host, double now)
    {
        if (_releasePointer || _releaseKeys.Count > 0)
        {
            // The second frame of a click or key press: release, and time the next step from here.
            _pointerHeld &= !_releasePointer;
            _releasePointer = false;
            foreach (var k in _releaseKeys)
            {
                _keysHeld.Remove(k);
            }
            _releaseKeys.Clear();
            _base = now;
        }
        else if (_index < _steps.Count && !ExitRequested)
        {
            var step = _steps[_index];
            double due = step.Relative ? _base + step.Time : step.Time;
            if (now >= due && Run(step, host, now, due))
            {
                _index++;
                StepsRun++;
            }
        }
        else if (_index >= _steps.Count && !_endLogged)
        {
            _endLogged = true;
            Log.Info("script: all " + _steps.Count + " steps run, " + Failures + " failed; the game keeps running");
        }
        Apply(host.Input);
    }

    /// <summary>Checks the screenshot a step asked for, once the frame is drawn.</summary>
    public void AfterFrame()
    {
        if (_shotPending.Length == 0)
        {
            return;
        }
        if (_renderer.CaptureWritten)
        {
            Log.Info("script: screenshot written to " + _shotPending);
        }
        else
        {
            Fail("no screenshot was written to " + _shotPending);
        }
        _shotPending = "";
    }

    public string Summary() =>
        "script: " + StepsRun + " of " + _steps.Count + " steps run, " + Failures + (Failures == 1 ? " failure" : " failures");

    // True when the step is done and the next may follow.
    private bool Run(ScriptStep step, GameHost host, double now, double due)
    {
        switch (step.Action)
        {
            case ScriptAction.Click:
                return Click(step, host, now, due);
            case ScriptAction.Key:
                Say(step, now);
                _keysHeld.Add(step.Key);
                _releaseKeys.Add(step.Key);
                return true;
            case ScriptAction.KeyDown:
                Say(step, now);
                _keysHeld.Add(step.Key);
                break;
            case ScriptAction.KeyUp:
                Say(step, now);
                _keysHeld.Remove(step.Key);
                break;
            case ScriptAction.Move:
                Say(step, now);
                _pointerOwned = true;
                _pointer = step.Position;
                break;
            case ScriptAction.Down:
                Say(step, now);
                _pointerOwned = true;
                _pointerHeld = true;
                break;
            case ScriptAction.Up:
                Say(step, now);
                _pointerHeld = false;
                break;
            case ScriptAction.Shot:
                Say(step, now);
                _renderer.CapturePath = step.Text;
                _shotPending = step.Text;
                break;
            case ScriptAction.WaitFor:
                if (_waitDeadline < 0)
                {
                    Say(step, now);
                    _waitDeadline = now + step.Seconds;
                }
                if (FindTopmost(host, step.Text) != null)
                {
                    _waitDeadline = -1;
                    break;
                }
                if (now >= _waitDeadline)
                {
                    Fail(step + ": no active object named \"" + step.Text + "\" within " + Seconds(step.Seconds) + "; stopping");
                    _waitDeadline = -1;
                    ExitRequested = true;
                }
                return false;
            case ScriptAction.ClickIf:
                return ClickIf(step, host, now);
            case ScriptAction.Log:
                Log.Info("script: " + step.Text);
                break;
            case ScriptAction.Type:
                Say(step, now);
                _typed.AddRange(step.Text);
                break;
            case ScriptAction.Exit:
                Say(step, now);
                ExitRequested = true;
                break;
        }
        _base = now;
        return true;
    }

    private bool ClickIf(ScriptStep step, GameHost host, double now)
    {
        if (_waitDeadline < 0)
        {
            Say(step, now);
            _waitDeadline = now + step.Seconds;
        }
        if (_shownAt < 0)
        {
            if (FindTopmost(host, step.Text) == null)
            {
                if (now < _waitDeadline)
                {
                    return false;
                }
                Log.Info("script: " + step + ": not shown within " + Seconds(step.Seconds) + "; going on");
                _waitDeadline = -1;
                _base = now;
                return true;
            }
            _shownAt = now;
        }
        if (!Click(step, host, now, _shownAt))
        {
            return false;
        }
        _waitDeadline = -1;
        _shownAt = -1;
        return true;
    }

    private bool Click(ScriptStep step, GameHost host, double now, double due)
    {
        var target = FindTopmost(host, step.Text);
        if (target == null)
        {
            Fail(step + ": no active object named \"" + step.Text + "\"");
            _base = now;
            return true;
        }
        var at = host.ScreenPositionOf(target);
        var hit = host.Events.Raycast(at, host.Scenes.ActiveScene, Scene.Persistent);
        if (!IsSelfOrBelow(hit, target))
        {
            if (now < due + CoveredGraceSeconds)
            {
                return false;
            }
            Fail(step + ": \"" + target.Path + "\" is covered by " + (hit == null ? "nothing that takes presses" : "\"" + hit.Path + "\""));
            _base = now;
            return true;
        }
        Log.Info("script: " + Seconds(now) + " " + step + " at " + ((int)at.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)at.Y).ToString(CultureInfo.InvariantCulture) + " on \"" + target.Path + "\"");
        _pointerOwned = true;
        _pointer = at;
        _pointerHeld = true;
        _releasePointer = true;
        return true;
    }

    private void Apply(InputFrame input)
    {
        // Typed text goes in with one frame, as a paste would.
        input.TypedChars.AddRange(_typed);
        _typed.Clear();
        if (_pointerOwned)
        {
            input.PointerPosition = _pointer;
            input.PointerHeld[0] = _pointerHeld;
        }
        foreach (var k in _keysHeld)
        {
            input.KeysHeld.Add(k);
            // The tap keys press at the pointer, as they do from the keyboard.
            if (k == KeyBindings.Get(KeyAction.Tap1))
            {
                input.PointerHeld[1] = true;
            }
            else if (k == KeyBindings.Get(KeyAction.Tap2))
            {
                input.PointerHeld[2] = true;
            }
        }
    }

    private static bool IsSelfOrBelow(GameObject? hit, GameObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o == target)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The topmost active object with this name (or whose path ends with it, for "Parent/Child"),
    /// in the active scene and the surviving objects: highest canvas first, then the later drawn.
    /// </summary>
    public static GameObject? FindTopmost(GameHost host, string name)
    {
        GameObject? best = null;
        int bestOrder = int.MinValue;
        bool suffix = name.Contains('/');
        void Visit(GameObject o)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                return;
            }
            if (o.Name == name || (suffix && ("/" + o.Path).EndsWith("/" + name, StringComparison.Ordinal)))
            {
                int order = o.ScreenCanvas?.SortingOrder ?? int.MinValue;
                if (best == null || order >= bestOrder)
                {
                    best = o;
                    bestOrder = order;
                }
            }
            foreach (var child in o.Children)
            {
                Visit(child);
            }
        }
        foreach (var root in host.Scenes.ActiveScene.Roots)
        {
            Visit(root);
        }
        foreach (var root in Scene.Persistent.Roots)
        {
            Visit(root);
        }
        return best;
    }

    private void Fail(string message)
    {
        Failures++;
        Log.Error("script: " + message);
    }

    private static void Say(ScriptStep step, double now) => Log.Info("script: " + Seconds(now) + " " + step);

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
