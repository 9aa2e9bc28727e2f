using System.Numerics;

namespace Tarmac.Effects;

/// <summary>
/// Small tumbling cubes or quads: a burst when played and/or a steady rate for <see cref="duration"/> seconds
/// (again and again when looping), shot out along the object's up axis within a cone, pulled by gravity,
/// slowed by drag, shrinking or growing from start to end size over their lifetime. Runs in game time.
/// </summary>
public class ParticleSystem : Component
{
    public bool playOnCreate;
    public bool looping;
    /// <summary>Length of one emission cycle, seconds.</summary>
    public float duration = 1f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount = 60;
    /// <summary>Particles per second during a cycle.</summary>
    public float perSecond;
    public float lifetime = 2.5f;
    /// <summary>Lifetime, speed: random spread as a fraction of the value (0.3 = ±30%).</summary>
    public float lifetimeVariation = 0.3f;
    public float launchSpeed = 7f;
    public float speedVariation = 0.35f;
    /// <summary>Half-angle of the emission cone about the object's up axis, degrees.</summary>
    public float spreadAngle = 35f;
    /// <summary>Multiplier of the standard gravity (9.81 down).</summary>
    public float gravityScale = 0.6f;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag = 0.6f;
    public float sizeAtBirth = 0.16f;
    public float sizeAtDeath = 0.08f;
    /// <summary>Tumbling speed, degrees per second.</summary>
    public float spin = 400f;
    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float emitterRadius = 0.2f;
    public List<Color> colors = [new(0.95f, 0.25f, 0.3f), new(0.25f, 0.6f, 0.95f), new(1f, 0.85f, 0.2f), new(0.35f, 0.85f, 0.4f), new(0.85f, 0.4f, 0.9f)];
    public ParticleShape shape = ParticleShape.Cube;
    public int particleLimit = 500;

    private Particle[] _particles = [];
    private int _count;
    private Random? _random;
    private float _cycleTime;
    private float _rateCarry;
    private bool _emitting;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public Color ColorOf(in Particle p) => colors.Count == 0 ? Color.White : colors[p.ColorIndex % colors.Count];
    public float SizeOf(in Particle p) => MathUtil.Lerp(sizeAtBirth, sizeAtDeath, p.LifeFraction);

    // the buffer and the random source are made with the object (when its scene loads), not at its first burst
    private string? _seededFor;

    protected override void OnCreate()
    {
        EnsureCapacity();
        _seededFor = SceneObject.Path;
        _random = new Random(StableHash.Seed(Engine.Random.Seed, _seededFor));
        if (playOnCreate) Play();
    }

    /// <summary>The random source seeded by the object's path at its first emission, as it always was.</summary>
    private Random SeededRandom()
    {
        if (_random is not null && (_seededFor is null || PathIs(_seededFor))) return _random;
        _random = new Random(StableHash.Seed(Engine.Random.Seed, SceneObject.Path));
        _seededFor = null;
        return _random;
    }

    // whether the object's path is still this one, checked without building it
    private bool PathIs(string path)
    {
        var end = path.Length;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var name = t.SceneObject.Name;
            var start = end - name.Length;
            if (start < 0 || string.CompareOrdinal(path, start, name, 0, name.Length) != 0) return false;
            if (t.Parent is null) return start == 0;
            if (start == 0 || path[start - 1] != '/') return false;
            end = start - 1;
        }
        return false;
    }

    /// <summary>Starts a cycle: the burst now, then the rate for <see cref="duration"/> seconds.</summary>
    public void Play()
    {
        _emitting = true;
        _cycleTime = 0;
        _rateCarry = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as fit under <see cref="particleLimit"/>).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureCapacity();
        if (_seededFor is not null || _random is null) SeededRandom();
        _seededFor = null; // seeded for good from the first emission on
        var t = Transform;
        var origin = t.Position;
        var up = t.Up;
        var rot = t.Rotation;
        for (var k = 0; k < n && _count < _particles.Length; k++)
        {
            var dir = ConeDirection(spreadAngle * MathUtil.Deg2Rad);
            var axis = Vector3.Transform(dir, rot);
            if (axis.LengthSquared() < 1e-8f) axis = up;
            var speed = launchSpeed * Vary(speedVariation);
            ref var p = ref _particles[_count++];
            p.Position = origin + RandomInSphere() * emitterRadius;
            p.Velocity = Vector3.Normalize(axis) * speed;
            p.Rotation = Quaternion.CreateFromYawPitchRoll(R() * MathF.Tau, R() * MathF.Tau, R() * MathF.Tau);
            p.SpinAxis = Vector3.Normalize(RandomInSphere() + new Vector3(0.01f, 0.02f, 0.03f));
            p.SpinSpeed = spin * MathUtil.Deg2Rad * Vary(0.5f);
            p.Age = 0;
            p.Lifetime = MathF.Max(0.01f, lifetime * Vary(lifetimeVariation));
            p.ColorIndex = colors.Count == 0 ? 0 : _random!.Next(colors.Count);
            p.SpinStepDt = 0f;
        }
    }

    private void EnsureCapacity()
    {
        var cap = Math.Max(0, particleLimit);
        if (_particles.Length == cap) return;
        var bigger = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, bigger, _count);
        _particles = bigger;
    }

    private float R() => (float)_random!.NextDouble();
    private float Vary(float fraction) => 1f + (R() * 2 - 1) * fraction;

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    /// <summary>A direction around +Y within <paramref name="halfAngle"/> radians, even over the cap.</summary>
    private Vector3 ConeDirection(float halfAngle)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngle, 0, MathF.PI));
        var cos = 1 - R() * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = R() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    protected override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances every particle and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * gravityScale, 0);
        var damp = MathF.Max(0, 1 - drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            if (p.SpinStepDt != dt)
            {
                p.SpinStep = Quaternion.CreateFromAxisAngle(p.SpinAxis, p.SpinSpeed * dt);
                p.SpinStepDt = dt;
            }
            p.Rotation = Quaternion.Normalize(p.SpinStep * p.Rotation);
            i++;
        }
        if (!_emitting) return;
        var cycle = MathF.Max(duration, 1e-3f);
        var remaining = dt;
        while (remaining > 0 && _emitting)
        {
            var step = MathF.Max(0, MathF.Min(remaining, cycle - _cycleTime));
            _rateCarry += perSecond * step;
            var whole = (int)_rateCarry;
            _rateCarry -= whole;
            Emit(whole);
            _cycleTime += step;
            remaining -= step;
            if (_cycleTime >= cycle - 1e-6f)
            {
                if (looping)
                {
                    _cycleTime = 0;
                    Emit(burstCount);
                }
                else _emitting = false;
            }
        }
    }

    protected override void OnActivate() => ParticleRegistry.Of(Engine).Add(this);
    protected override void OnDeactivate() => ParticleRegistry.Of(Engine).Remove(this);
}
