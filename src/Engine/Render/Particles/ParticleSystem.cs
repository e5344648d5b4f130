using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// Emits and moves particles: a rate per second and bursts at times within each loop of <see cref="Duration"/>,
/// from a point, a sphere or a cone (along the object's local +Y), with start speed, size, colour and lifetime,
/// gravity, colour over lifetime, simulated in the object's local space or in world space. Stepped once per frame
/// on the frame's delta time, with its own seeded random numbers, so runs on the fixed clock repeat exactly.
/// Play, stop and clear take the systems on child objects along by default. Drawn by the
/// <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _burstNext;
    private bool _playing;
    private bool _emitting;
    private bool _started;
    private uint _rng = 0x9E3779B9;

    public float Duration { get; set; } = 5;
    public bool Looping { get; set; } = true;
    public bool Prewarm { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5;
    public float StartSpeed { get; set; } = 5;
    public float StartSize { get; set; } = 1;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies standard gravity (9.81 down the world's -Y).</summary>
    public float GravityModifier { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;

    public float RateOverTime { get; set; } = 10;
    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1;

    /// <summary>Half the cone's opening in degrees.</summary>
    public float ConeAngle { get; set; } = 25;

    /// <summary>Colour over lifetime (multiplies the start colour); null for none.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Seed of the random numbers; the same seed gives the same particles.</summary>
    public uint RandomSeed { get; set; } = 1;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current loop.</summary>
    public float SystemTime => _time;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlayOne();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, otherwise they finish their lives.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._emitting = false;
            if (clear) { ps._count = 0; ps._playing = false; }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._count = 0;
    }

    /// <summary>Simulates <paramref name="seconds"/> at once in steps of at most 1/30 s (prewarm, tools).</summary>
    public void Simulate(float seconds)
    {
        if (!_playing) PlayOne();
        const float step = 1f / 30;
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(step, seconds);
            Step(dt);
            seconds -= dt;
        }
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };

    private void PlayOne()
    {
        if (!_playing || !_emitting)
        {
            if (!_playing) { _time = 0; _burstNext = 0; _emitDebt = 0; _rng = RandomSeed == 0 ? 0x9E3779B9 : RandomSeed * 747796405u + 2891336453u; }
            _playing = true;
            _emitting = true;
            if (Prewarm && Looping && _count == 0) Simulate(Duration);
        }
    }

    protected override void OnStart()
    {
        if (PlayOnAwake && !_started) PlayOne();
        _started = true;
    }

    protected override void OnFrame()
    {
        if (_playing) Step((float)Time.DeltaTime);
    }

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0)
        {
            // Gravity is a world direction; in local space it turns with the object.
            Matrix4x4.Invert(Transform.LocalToWorld, out var inv);
            gravity = Vector3.TransformNormal(gravity, inv);
        }
        _count = Integrate(_particles.AsSpan(0, _count), gravity * dt, dt);

        if (!_emitting) { if (_count == 0) _playing = false; return; }
        float before = _time;
        _time += dt;
        float end = MathF.Min(_time, Duration);
        int emit = 0;
        if (before < Duration)
        {
            _emitDebt += RateOverTime * (end - before);
            // A little slack, so that 0.1 s at 10 per second is one particle despite rounding.
            emit = (int)(_emitDebt + 1e-4f);
            _emitDebt -= emit;
            for (; _burstNext < Bursts.Count; _burstNext++)
            {
                var b = Bursts[_burstNext];
                if (b.Time >= end && !(end >= Duration && b.Time <= Duration)) break;
                emit += b.Count;
            }
        }
        for (int i = 0; i < emit; i++) Emit();
        if (_time >= Duration)
        {
            if (Looping)
            {
                _time -= Duration;
                _burstNext = 0;
                // Bursts at the very start of the next loop that this step already covers.
                for (; _burstNext < Bursts.Count && Bursts[_burstNext].Time < _time; _burstNext++) for (int i = 0; i < Bursts[_burstNext].Count; i++) Emit();
                _emitDebt += RateOverTime * _time;
            }
            else
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
    }

    /// <summary>Ages and moves every particle, keeping the live ones packed at the front; the live count.</summary>
    private static int Integrate(Span<Particle> span, Vector3 gravityStep, float dt)
    {
        int live = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravityStep;
            p.Position += p.Velocity * dt;
            if (live != i) span[live] = p;
            live++;
        }
        return live;
    }

    private void Emit()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(_particles.Length * 2, 64), Math.Max(MaxParticles, 1)));
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                pos = dir * ShapeRadius * MathF.Cbrt(Rand());
                break;
            case ParticleShape.Cone:
            {
                float a = ConeAngle * MathF.PI / 180 * MathF.Sqrt(Rand());
                float phi = Rand() * MathF.PI * 2;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                float r = ShapeRadius * MathF.Sqrt(Rand());
                pos = new Vector3(r * MathF.Cos(phi), 0, r * MathF.Sin(phi));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
        var vel = dir * StartSpeed;
        if (SimulationSpace == SimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
        _particles[_count++] = new Particle { Position = pos, Velocity = vel, Age = 0, Lifetime = MathF.Max(StartLifetime, 1e-3f), Size = StartSize, StartColor = StartColor };
    }

    private Vector3 RandomUnit()
    {
        float z = Rand() * 2 - 1, phi = Rand() * MathF.PI * 2, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>0..1 from a xorshift generator: cheap, and the same everywhere.</summary>
    private float Rand()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    /// <summary>The particle's colour now: start colour times colour over lifetime.</summary>
    internal Color ColorOf(in Particle p)
    {
        if (ColorOverLifetime is null) return p.StartColor;
        var g = ColorOverLifetime.Evaluate(p.Age / p.Lifetime);
        return new Color((byte)(p.StartColor.R * g.R / 255), (byte)(p.StartColor.G * g.G / 255), (byte)(p.StartColor.B * g.B / 255), (byte)(p.StartColor.A * g.A / 255));
    }
}
