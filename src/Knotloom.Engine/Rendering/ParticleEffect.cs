using System.Numerics;

namespace Knotloom.Engine.Rendering;

public enum ParticleShape { Sphere, Hemisphere, Cone }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}

/// <summary>Bursts of soft round particles: the flash when a rope is cleared, fireworks on a win.
/// Simulated in the per-frame step, so headless runs see the same particles the window draws.</summary>
public sealed class ParticleEffect : Renderer
{
    Particle[] _particles = Array.Empty<Particle>();
    int _alive;
    Random _random = new(1);
    int _burstsLeft;
    float _nextBurst;
    bool _playing;

    /// <summary>Particles in each burst.</summary>
    public int Count = 30;
    /// <summary>Bursts in one play, <see cref="BurstInterval"/> seconds apart, each at a random point
    /// within <see cref="BurstSpread"/> of the object (fireworks use several).</summary>
    public int Bursts = 1;
    public float BurstInterval = 0.3f;
    public Vector3 BurstSpread;
    public float SpeedMin = 1.5f, SpeedMax = 3f;
    public float LifetimeMin = 0.4f, LifetimeMax = 0.8f;
    /// <summary>Size at birth; it shrinks to <see cref="EndSizeFactor"/> of that at death.</summary>
    public float SizeMin = 0.12f, SizeMax = 0.22f;
    public float EndSizeFactor = 0.2f;
    public Vector3 Gravity = new(0, -4f, 0);
    /// <summary>Share of speed lost each second.</summary>
    public float Drag = 1.5f;
    public ParticleShape Shape = ParticleShape.Sphere;
    /// <summary>Half-angle of the cone in degrees (around the object's up).</summary>
    public float ConeAngle = 30f;
    /// <summary>Particles start anywhere within this distance of the burst point.</summary>
    public float EmitRadius = 0.1f;
    /// <summary>Each particle takes one of these at birth (white when empty), fading to <see cref="EndAlpha"/>.</summary>
    public Color[] Palette = { Color.White };
    public float EndAlpha;
    /// <summary>Blend the particles additively (glowing sparks) instead of over what is behind.</summary>
    public bool Additive;
    public bool PlayOnAwake;

    public ParticleEffect() => CastShadows = false;

    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>True while a burst is pending or a particle lives.</summary>
    public bool IsAlive => _alive > 0 || (_playing && _burstsLeft > 0);
    public bool IsPlaying => _playing;

    /// <summary>Seeds the effect's own random numbers (replays and tests).</summary>
    public void Seed(int seed) => _random = new Random(seed);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the bursts from the object's current position; the first comes at once.</summary>
    public void Play()
    {
        _playing = true;
        _burstsLeft = Math.Max(1, Bursts);
        _nextBurst = 0;
        Simulate(0);
    }

    /// <summary>Stops new bursts; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _burstsLeft = 0;
        if (clear) _alive = 0;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (_playing)
        {
            _nextBurst -= dt;
            while (_burstsLeft > 0 && _nextBurst <= 0)
            {
                Emit();
                _burstsLeft--;
                _nextBurst += BurstInterval;
            }
            if (_burstsLeft == 0) _playing = false;
        }

        float damp = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = p.Velocity * damp + Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>Size and colour of a particle at its age, as drawn.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        float t = p.Life01;
        float size = p.Size * (1 + (EndSizeFactor - 1) * t);
        // Hold full colour for the first part of the life, then fade.
        float fade = t < 0.3f ? 1 : 1 - (t - 0.3f) / 0.7f;
        var c = p.Color with { A = p.Color.A * (EndAlpha + (1 - EndAlpha) * fade) };
        return (size, c);
    }

    void Emit()
    {
        int n = Math.Max(0, Count);
        if (_particles.Length < _alive + n) Array.Resize(ref _particles, Math.Max(_alive + n, _particles.Length * 2));
        var origin = Transform.Position + new Vector3(Signed() * BurstSpread.X, Signed() * BurstSpread.Y, Signed() * BurstSpread.Z);
        var up = Transform.Up;
        var burstColor = Palette.Length == 0 ? Color.White : Palette[_random.Next(Palette.Length)];
        for (int i = 0; i < n; i++)
        {
            var dir = Direction(up);
            var colour = Palette.Length > 1 && _random.NextDouble() < 0.35 ? Palette[_random.Next(Palette.Length)] : burstColor;
            _particles[_alive++] = new Particle
            {
                Position = origin + RandomUnit() * (EmitRadius * (float)_random.NextDouble()),
                Velocity = dir * Lerp(SpeedMin, SpeedMax),
                Lifetime = MathF.Max(0.01f, Lerp(LifetimeMin, LifetimeMax)),
                Size = Lerp(SizeMin, SizeMax),
                Color = colour,
            };
        }
    }

    Vector3 Direction(Vector3 up)
    {
        switch (Shape)
        {
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit();
                return Vector3.Dot(d, up) < 0 ? d - 2 * Vector3.Dot(d, up) * up : d;
            }
            case ParticleShape.Cone:
            {
                // Uniform over the spherical cap around up.
                float cosMax = MathF.Cos(ConeAngle * MathF.PI / 180f);
                float z = 1 - (float)_random.NextDouble() * (1 - cosMax);
                float a = (float)_random.NextDouble() * MathF.Tau;
                float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                var side2 = Vector3.Cross(up, side);
                return up * z + side * (r * MathF.Cos(a)) + side2 * (r * MathF.Sin(a));
            }
            default:
                return RandomUnit();
        }
    }

    Vector3 RandomUnit()
    {
        float z = Signed();
        float a = (float)_random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    float Signed() => (float)_random.NextDouble() * 2 - 1;
    float Lerp(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    // ---- presets ------------------------------------------------------------------------

    /// <summary>The burst when a rope is cleared: a ring of sparks in the rope's colour, thrown up and
    /// out, that hangs a moment and falls.</summary>
    public void UseRopeClearPreset(Color ropeColor)
    {
        Count = 56;
        Bursts = 1;
        BurstSpread = Vector3.Zero;
        SpeedMin = 2.5f; SpeedMax = 5.5f;
        LifetimeMin = 0.6f; LifetimeMax = 1.1f;
        SizeMin = 0.12f; SizeMax = 0.26f;
        EndSizeFactor = 0.2f;
        Gravity = new Vector3(0, -5f, 0);
        Drag = 2.2f;
        Shape = ParticleShape.Hemisphere;
        EmitRadius = 0.2f;
        // A burst takes one palette colour for most of its sparks: mostly the rope's own.
        var light = Color.Lerp(ropeColor, Color.White, 0.45f);
        Palette = new[] { ropeColor, ropeColor, ropeColor, light };
        EndAlpha = 0;
        Additive = false;
    }

    /// <summary>Fireworks for a win: several bright shells over the board, each a sphere of sparks that
    /// slows and falls.</summary>
    public void UseFireworksPreset()
    {
        Count = 70;
        Bursts = 6;
        BurstInterval = 0.35f;
        BurstSpread = new Vector3(2.2f, 1f, 2.8f);
        SpeedMin = 2.5f; SpeedMax = 4f;
        LifetimeMin = 0.9f; LifetimeMax = 1.5f;
        SizeMin = 0.08f; SizeMax = 0.16f;
        EndSizeFactor = 0.4f;
        Gravity = new Vector3(0, -2.5f, 0);
        Drag = 1.8f;
        Shape = ParticleShape.Sphere;
        EmitRadius = 0.05f;
        Palette = new Color[]
        {
            new(1f, 0.45f, 0.55f), new(1f, 0.8f, 0.3f), new(0.45f, 0.85f, 1f),
            new(0.6f, 1f, 0.55f), new(0.85f, 0.55f, 1f), new(1f, 0.62f, 0.3f),
        };
        EndAlpha = 0;
        Additive = true;
    }
}
