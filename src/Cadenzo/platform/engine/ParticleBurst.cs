/*
 * Simulates up to MaxParticles particles in parallel arrays, where one index means the same
 * particle in each. Live particles fill the slots from 0 to _alive - 1 without gaps: Emit appends
 * at the end, and Update fills a dead slot from the last one, so an index does not identify a
 * particle across frames. Play starts a burst, Update ages and moves it, and GetParticle derives
 * the look from age alone.
 */
namespace Cadenzo.Platform;

/// <summary>
/// A burst of particles simulated by the engine in fixed arrays: position, velocity, life, size,
/// colour over life. <see cref="Play"/> restarts the burst; <see cref="IsPlaying"/> until the last particle dies.
/// </summary>
public sealed class ParticleBurst : Component
{
    public const int MaxParticles = 64;

    private readonly Vector2[] _pos = new Vector2[MaxParticles];
    private readonly Vector2[] _vel = new Vector2[MaxParticles];
    private readonly float[] _life = new float[MaxParticles];
    private readonly float[] _maxLife = new float[MaxParticles];
    private readonly float[] _size = new float[MaxParticles];
    private readonly float[] _spin = new float[MaxParticles];
    private int _alive;
    private uint _seed = 12345;
    private float _emitTimer;

    public Sprite? Sprite;
    public int Count = 16;
    public float Lifetime = 0.5f;
    public float LifetimeJitter = 0.2f;
    public float Speed = 6f;
    public float SpeedJitter = 0.5f;
    public float StartSize = 0.6f;
    public float EndSize;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0);
    public float Gravity;
    public float Drag = 2f;

    /// <summary>Spawn directions spread around this angle (degrees) by <see cref="Spread"/>; 360 is all around.</summary>
    public float Direction = 90f;
    public float Spread = 360f;

    /// <summary>Particles emitted per second while <see cref="Looping"/> (holds emit continuously).</summary>
    public float EmissionRate;
    public bool Looping;

    /// <summary>Radius of the ring particles start on.</summary>
    public float StartRadius;

    public bool IsPlaying => _alive > 0 || (Looping && _emitting);

    private bool _emitting;

    public int AliveCount => _alive;

    public void Play()
    {
        _alive = 0;
        // Update emits by this copy of Looping, so setting Looping later starts no emission until
        // the next Play.
        _emitting = Looping;
        _emitTimer = 0;
        for (int i = 0; i < Math.Min(Count, MaxParticles); i++)
        {
            Emit();
        }
    }

    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _alive = 0;
        }
    }

    private float Rand()
    {
        // The product wraps at 32 bits. Dropping the low 8 bits leaves 24, which a float holds
        // exactly, so the result is at least 0 and below 1; the starting seed gives about 0.0204
        // first.
        _seed = (_seed * 1664525) + 1013904223;
        return (_seed >> 8) / 16777216f;
    }

    private void Emit()
    {
        if (_alive >= MaxParticles)
        {
            return;
        }
        int i = _alive++;
        float angle = (Direction + ((Rand() - 0.5f) * Spread)) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var p = GameObject.WorldPosition;
        _pos[i] = new Vector2(p.X, p.Y) + (dir * StartRadius);
        _vel[i] = dir * Speed * (1 + ((Rand() - 0.5f) * 2 * SpeedJitter));
        // The defaults give 0.4 to 0.6 seconds. The floor keeps a large jitter from giving a zero
        // or negative life, by which GetParticle divides.
        _maxLife[i] = Math.Max(0.05f, Lifetime * (1 + ((Rand() - 0.5f) * 2 * LifetimeJitter)));
        _life[i] = 0;
        _size[i] = StartSize * (0.7f + (0.6f * Rand()));
        _spin[i] = (Rand() - 0.5f) * 360f;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (_emitting && EmissionRate > 0)
        {
            _emitTimer += dt;
            float every = 1f / EmissionRate;
            // Time left over carries to the next frame: at 20 per second, a frame of 0.12 s emits
            // two and keeps 0.02. When the arrays are full the time is still used up, so no
            // backlog builds.
            while (_emitTimer >= every)
            {
                _emitTimer -= every;
                Emit();
            }
        }
        // Clamped so that a long frame stops particles rather than reversing them: with Drag 2, a
        // step of 0.6 s would give -0.2.
        float drag = MathF.Max(0, 1 - (Drag * dt));
        for (int i = 0; i < _alive; i++)
        {
            _life[i] += dt;
            if (_life[i] >= _maxLife[i])
            {
                _alive--;
                _pos[i] = _pos[_alive];
                _vel[i] = _vel[_alive];
                _life[i] = _life[_alive];
                _maxLife[i] = _maxLife[_alive];
                _size[i] = _size[_alive];
                _spin[i] = _spin[_alive];
                // The particle moved into this slot has not been stepped yet, so the same index is
                // visited again.
                i--;
                continue;
            }
            _vel[i] = new Vector2(_vel[i].X * drag, (_vel[i].Y * drag) - (Gravity * dt));
            _pos[i] += _vel[i] * dt;
        }
    }

    /// <summary>Particle i for drawing: world position, size, colour, rotation.</summary>
    public (Vector2 Position, float Size, Color Color, float Rotation) GetParticle(int i)
    {
        // Valid only for i below AliveCount; later slots hold stale or unset values.
        float t = _life[i] / _maxLife[i];
        // Scales the particle's own random size by the EndSize to StartSize ratio: from 0.6 to
        // 0.3, a particle born at 0.5 is 0.375 at half its life.
        float size = _size[i] * (1 + (((EndSize / Math.Max(0.0001f, StartSize)) - 1) * t));
        return (_pos[i], size, Color.Lerp(StartColor, EndColor, t), _spin[i] * _life[i]);
    }

    protected override void OnDisable() => Stop(true);
}
