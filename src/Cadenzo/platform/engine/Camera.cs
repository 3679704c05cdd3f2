namespace Cadenzo.Platform;

/// <summary>
/// The orthographic camera of the world. It keeps the play field (x -16.51..16.51, y -12.41..12.41)
/// fully visible whatever the window's shape.
/// </summary>
public sealed class Camera : Component
{
    public const float FieldHalfWidth = 16.51f;
    public const float FieldHalfHeight = 12.41f;

    public Color Background = new(0.03f, 0.03f, 0.08f, 1);

    /// <summary>Screen effect applied to the world picture after it is drawn; null for none.</summary>
    public Material? PostProcess;

    /// <summary>The live main camera, if any.</summary>
    public static Camera? Main { get; private set; }

    /// <summary>Window size in pixels, set by the host.</summary>
    public static Vector2 ScreenSize { get; internal set; } = new(1280, 720);

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get
        {
            float aspect = ScreenSize.X / Math.Max(1f, ScreenSize.Y);
            return Math.Max(FieldHalfHeight, FieldHalfWidth / aspect) * 1.04f;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2 * OrthographicSize);

    protected override void Awake()
    {
        Main ??= this;
    }

    protected override void OnDestroy()
    {
        if (Main == this)
        {
            Main = null;
        }
    }

    /// <summary>World point to screen pixels (y down).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var m = WorldToScreenMatrix;
        return Vector2.Transform(new Vector2(world.X, world.Y), m);
    }

    /// <summary>Screen pixels (y down) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var w = Vector2.Transform(screen, inv);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>Maps world units to screen pixels with y flipped and the camera's position at the centre.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            var p = GameObject.WorldPosition;
            return new Matrix3x2(ppu, 0, 0, -ppu, (ScreenSize.X / 2) - (p.X * ppu), (ScreenSize.Y / 2) + (p.Y * ppu));
        }
    }

    internal static void ResetMain() => Main = null;
}

/// <summary>A sprite drawn in the world; <see cref="Size"/> in world units (zero: the sprite's pixels at its pixels per unit).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public Vector2 Size;
    public bool FlipX;

    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Sprite != null ? Sprite.NaturalSize / Sprite.PixelsPerUnit : Vector2.One;
}

/// <summary>A polyline in the space of its object.</summary>
public sealed class LineRenderer : Component
{
    public Vector2[] Points = new Vector2[2];
    public int PositionCount = 2;
    public float Width = 0.2f;
    public Color Color = Color.White;

    /// <summary>Points are in world units (true) or in the object's local space.</summary>
    public bool UseWorldSpace = true;

    public void SetPosition(int index, Vector2 p) => Points[index] = p;
}

/// <summary>Leaves a fading line behind its moving object. The history is a fixed ring, so it allocates nothing while it runs.</summary>
public sealed class TrailRenderer : Component
{
    private readonly Vector2[] _points = new Vector2[64];
    private readonly float[] _times = new float[64];
    private int _start;
    private int _count;
    private double _age;

    /// <summary>Seconds a point stays.</summary>
    public float TrailTime = 0.3f;
    public float Width = 0.5f;
    public Color Color = Color.White;

    public int PointCount => _count;

    public Vector2 GetPoint(int i) => _points[(_start + i) % _points.Length];

    /// <summary>Age of point i in seconds.</summary>
    public float GetPointAge(int i) => (float)(_age - _times[(_start + i) % _times.Length]);

    public void Clear()
    {
        _count = 0;
        _start = 0;
    }

    protected internal override void LateUpdate()
    {
        _age += Time.DeltaTime;
        var p = GameObject.WorldPosition;
        var here = new Vector2(p.X, p.Y);
        while (_count > 0 && _age - _times[_start] > TrailTime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (_count > 0 && Vector2.DistanceSquared(GetPoint(_count - 1), here) < 1e-4f)
        {
            return;
        }
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        int idx = (_start + _count) % _points.Length;
        _points[idx] = here;
        _times[idx] = (float)_age;
        _count++;
    }

    protected override void OnDisable() => Clear();
}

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
            while (_emitTimer >= every)
            {
                _emitTimer -= every;
                Emit();
            }
        }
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
        float t = _life[i] / _maxLife[i];
        float size = _size[i] * (1 + (((EndSize / Math.Max(0.0001f, StartSize)) - 1) * t));
        return (_pos[i], size, Color.Lerp(StartColor, EndColor, t), _spin[i] * _life[i]);
    }

    protected override void OnDisable() => Stop(true);
}

/// <summary>A texture the renderer draws into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public object? Native { get; set; }
}

/// <summary>A shader with named parameters. <see cref="ShaderSource"/> is GLSL 330 fragment code the backend compiles.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, object> _textures = new();
    private readonly HashSet<string> _keywords = new();

    public Material(string name, string shaderSource)
    {
        Name = name;
        ShaderSource = shaderSource;
    }

    public string Name { get; }

    public string ShaderSource { get; }

    public object? Native { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, object> Textures => _textures;

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>A <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
    public void SetTexture(string name, object texture) => _textures[name] = texture;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}

/// <summary>A circular touch area for world objects without a rectangle (radius in the object's units).</summary>
public sealed class CircleHitArea : Component
{
    public float Radius = 1f;

    public bool Contains(Vector2 rootPoint)
    {
        var c = GameObject.WorldPosition;
        var s = GameObject.LossyScale;
        float r = Radius * Math.Abs(s.X);
        return Vector2.DistanceSquared(new Vector2(c.X, c.Y), rootPoint) <= r * r;
    }
}
