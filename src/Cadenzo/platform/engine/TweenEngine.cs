/*
 * Holds the running tweens, steps them in the order they were added, then compacts the list in
 * place to drop finished ones.
 */
namespace Cadenzo.Platform;

/// <summary>Steps every live tween once a frame.</summary>
public sealed class TweenEngine
{
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    internal void Add(Tween t) => _tweens.Add(t);

    internal void Tick(float dt)
    {
        // Count taken first, so a tween created by a callback during this pass waits for the next
        // Tick.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            _tweens[i].Step(dt);
        }
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            if (!_tweens[r].IsDone)
            {
                _tweens[w++] = _tweens[r];
            }
        }
        if (w < _tweens.Count)
        {
            _tweens.RemoveRange(w, _tweens.Count - w);
        }
    }

    public void KillAll() => _tweens.Clear();

    /// <summary>Kills every tween of a target object.</summary>
    public void KillTarget(GameObject target)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Target == target)
            {
                // Only marks it done; the next Tick removes it from the list.
                _tweens[i].Kill();
            }
        }
    }
}
