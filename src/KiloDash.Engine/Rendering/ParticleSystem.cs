using System.Numerics;

namespace KiloDash.Engine;

/// <summary>A random pick between two values; a single value converts to a range of one.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    internal float Pick(System.Random random) => Min + (Max - Min) * (float)random.NextDouble();
}

public enum ParticleShape
{
    /// <summary>Directions within <see cref="ParticleSystem.ConeAngle"/> of the object's up axis.</summary>
    Cone,
    /// <summary>Every direction.</summary>
    Sphere,
}

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public bool Alive;
}

/// <summary>
/// Particle effect: a burst per cycle, continuous emission and one-off bursts, simulated on
/// the engine side every LateUpdate (after the emitter has moved) so it runs headless too;
/// the backend draws <see cref="Particles"/> as camera-facing quads. The pool is allocated
/// once: a full pool drops new particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    // The world's pull before the Gravity multiplier.
    internal static readonly Vector3 StandardGravity = new(0f, -9.81f, 0f);

    Particle[] _pool = new Particle[200];
    int _count;
    float _elapsed;
    float _emitDebt;
    bool _cycleBurstDue;
    Vector3 _lastEmitter;
    bool _hasLastEmitter;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life; it fades from <see cref="StartColor"/>.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public FloatRange StartSpeed { get; set; } = new(1f, 2f);
    public FloatRange StartLifetime { get; set; } = new(1f, 1f);

    /// <summary>How much the world's gravity pulls the particles: 0 floats, 1 falls like a stone.</summary>
    public float Gravity { get; set; }

    /// <summary>Particles per second while playing; 0 leaves only bursts.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at the start of each cycle (each loop, or the one play).</summary>
    public int StartBurst { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle in degrees of the cone around the object's up axis (0 straight up, 90 a half sphere).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start this far from the object's centre along their direction.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True: particles stay where they were emitted. False: they move with the object.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Size of the particle pool, 200 unless set; resizing keeps the live particles that fit.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            if (value < 0 || value > 100_000)
                throw new ArgumentOutOfRangeException(nameof(value), value, "MaxParticles takes 0 to 100000 particles; use several systems for more.");
            if (value == _pool.Length) return;
            Array.Resize(ref _pool, value);
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>True while emitting: from Play until Stop, or to the end of the duration when not looping.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still flying.</summary>
    public bool IsAlive => IsPlaying || _count > 0;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _elapsed;

    /// <summary>The live particles, for drawing; positions are in <see cref="SimulationToWorld"/> space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    public Matrix4x4 SimulationToWorld => WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>
    /// Makes this a one-shot burst: <paramref name="count"/> particles thrown at once out of a
    /// sphere of <paramref name="radius"/>, nothing emitted after, the pool a little larger than the burst.
    /// </summary>
    public void SetSphereBurst(int count, float radius, FloatRange speed, FloatRange lifetime, float duration = 0.2f)
    {
        Loop = false;
        Duration = duration;
        EmissionRate = 0f;
        StartBurst = count;
        Shape = ParticleShape.Sphere;
        ShapeRadius = radius;
        StartSpeed = speed;
        StartLifetime = lifetime;
        MaxParticles = count + (count + 4) / 5;
    }

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        _cycleBurstDue = true;
        _hasLastEmitter = false;
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _cycleBurstDue = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not; those past the pool size are dropped.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Emit takes a count of 0 or more particles.");
        var p = EmitterPosition();
        for (int i = 0; i < count; i++) Spawn(p, 0f);
    }

    protected internal override void LateUpdate() => Simulate(KiloDash.Engine.Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        var gravity = StandardGravity * Gravity;
        if (!WorldSpace) gravity = Vector3.TransformNormal(gravity, Transform.WorldToLocal);

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live ones packed at the front: the last takes this slot.
                _pool[i] = _pool[--_count];
                _pool[_count].Alive = false;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            Shade(ref p);
        }

        var emitter = EmitterPosition();
        var from = _hasLastEmitter ? _lastEmitter : emitter;
        _lastEmitter = emitter;
        _hasLastEmitter = true;
        if (!IsPlaying) return;

        if (_cycleBurstDue)
        {
            _cycleBurstDue = false;
            for (int i = 0; i < StartBurst; i++) Spawn(emitter, 0f);
        }

        float duration = MathF.Max(Duration, 1e-3f);
        float emitTime = dt;
        bool cycleEnded = _elapsed + dt >= duration;
        if (cycleEnded && !Loop) emitTime = duration - _elapsed;
        if (EmissionRate > 0f && emitTime > 0f)
        {
            _emitDebt += EmissionRate * emitTime;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++)
            {
                // Spread the frame's particles over the frame, as if emitted between updates.
                float f = (i + 1f) / n;
                Spawn(Vector3.Lerp(from, emitter, f), (1f - f) * emitTime);
            }
        }

        _elapsed += dt;
        if (cycleEnded)
        {
            if (Loop)
            {
                _elapsed %= duration;
                _cycleBurstDue = true;
            }
            else
            {
                _elapsed = duration;
                IsPlaying = false;
            }
        }
    }

    Vector3 EmitterPosition() => WorldSpace ? Transform.Position : Vector3.Zero;

    void Spawn(Vector3 origin, float age)
    {
        if (_count >= _pool.Length) return;
        var random = GameObject.Runtime.Random;
        var dir = Shape == ParticleShape.Sphere ? RandomOnSphere(random) : RandomInCone(random, ConeAngle);
        if (WorldSpace) dir = Vector3.Transform(dir, Transform.Rotation);
        ref var p = ref _pool[_count++];
        p.Velocity = dir * StartSpeed.Pick(random);
        p.Lifetime = MathF.Max(StartLifetime.Pick(random), 1e-3f);
        p.Age = MathF.Min(age, p.Lifetime * 0.999f);
        p.Position = origin + dir * ShapeRadius + p.Velocity * p.Age;
        p.Alive = true;
        Shade(ref p);
    }

    void Shade(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Color = Color.Lerp(StartColor, EndColor, t);
        p.Size = StartSize + (EndSize - StartSize) * t;
    }

    static Vector3 RandomOnSphere(System.Random r)
    {
        float y = (float)(r.NextDouble() * 2.0 - 1.0);
        float phi = (float)(r.NextDouble() * 2.0 * Math.PI);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
    }

    // Even over the cap of the cone: the cosine of the angle from the axis is uniform.
    static Vector3 RandomInCone(System.Random r, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathX.Deg2Rad);
        float y = 1f - (float)r.NextDouble() * (1f - cosMax);
        float phi = (float)(r.NextDouble() * 2.0 * Math.PI);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
    }

    protected internal override void OnEnable()
    {
        GameObject.Runtime.Rendering.ParticleSystems.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        GameObject.Runtime.Rendering.ParticleSystems.Remove(this);
        // A switched-off effect starts clean when it comes back.
        Stop(clear: true);
    }

    protected internal override void OnCopied(Component original)
    {
        _pool = new Particle[_pool.Length];
        _count = 0;
        IsPlaying = false;
    }
}
