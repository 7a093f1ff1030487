using System.Numerics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Effects;

/// <summary>
/// An effect emitter (explosions, blood, flames, smoke, sparks, win effects): a burst when it
/// becomes active, then <see cref="Rate"/> particles a second while <see cref="Emitting"/>.
/// Particles leave along the object's up axis within <see cref="Spread"/> degrees, fall with
/// <see cref="Gravity"/> × 9.81, and change size and colour over their life. In world space they
/// stay where they were emitted; in local space they move with the object. Simulated in the
/// Timers phase in scaled time, with the loop's seeded random numbers.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    // Made at the first particle: most copies of an effect (every bullet's spark) never emit,
    // and 64 particles are 2 KB to clear for each.
    private Particle[] _particles = [];
    private int _count;
    private float _carry;
    private double _startTime;

    [ValueRange(0, 10_000)]
    public float Rate { get; set; } = 10f;
    [ValueRange(0, 10_000)]
    public int Burst { get; set; }
    [ValueRange(0, 600, AboveMin = true)]
    public float Lifetime { get; set; } = 1f;
    [ValueRange(-10_000, 10_000)]
    public float Speed { get; set; } = 2f;
    /// <summary>Half-angle of the emission cone in degrees (180 = every direction).</summary>
    [ValueRange(0, 180)]
    public float Spread { get; set; } = 25f;
    [ValueRange(0, 1_000)]
    public float StartSize { get; set; } = 0.2f;
    [ValueRange(0, 1_000)]
    public float EndSize { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0);
    [ValueRange(-100, 100)]
    public float Gravity { get; set; }
    public bool WorldSpace { get; set; } = true;
    [ValueRange(0, 100_000)]
    public int MaxParticles { get; set; } = 500;
    public bool Emitting { get; set; } = true;
    /// <summary>Seconds of continuous emission after activation; 0 means for ever.</summary>
    [ValueRange(0, 86_400)]
    public float Duration { get; set; }

    public int Count => _count;

    /// <summary>The live particles (positions in world space, or local when not <see cref="WorldSpace"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * (p.Age / MathF.Max(1e-6f, p.Life));

    public Rgba ColorAt(in Particle p) => Rgba.Lerp(StartColor, EndColor, p.Age / MathF.Max(1e-6f, p.Life));

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void OnEnabled()
    {
        _count = 0;
        _carry = 0;
        _startTime = Time.Time;
        int burst = Math.Min(Burst, MaxParticles);
        for (int i = 0; i < burst; i++) Emit();
    }

    private protected override void OnTimers()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var g = new Vector3(0, -9.81f * Gravity, 0);
        // The same products as g * dt for each particle, worked out once.
        var fall = g * dt;
        var particles = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--_count];
                i--;
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
        }
        bool within = Duration <= 0 || Time.Time - _startTime < Duration;
        if (Emitting && within && Rate > 0)
        {
            // NOTE: no "while (carry >= 1) carry -= 1": above 2^24 a float no longer changes by 1
            // and such a loop never ends. Whole particles are taken at once, and never more than
            // there is room for; the fraction carries to the next frame.
            float due = _carry + Rate * dt;
            float whole = MathF.Floor(due);
            _carry = due - whole;
            int room = Math.Max(0, MaxParticles - _count);
            int n = whole >= room ? room : (int)whole;
            for (int i = 0; i < n; i++) Emit();
        }
    }

    private void Emit()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(64, _particles.Length * 2)));
        var r = Random;
        // A direction within the cone around local up.
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0, 180) * MathF.PI / 180f);
        float z = r.Range(cosMax, 1f);
        float phi = r.Range(0f, MathF.PI * 2f);
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
        var dir = WorldSpace ? Transform.TransformDirection(local) : local;
        var speed = Speed * r.Range(0.6f, 1f);
        _particles[_count++] = new Particle
        {
            Position = WorldSpace ? Transform.WorldPosition : Vector3.Zero,
            Velocity = dir * speed,
            Age = 0,
            Life = Lifetime * r.Range(0.7f, 1f),
        };
    }

    private protected override void OnCopied() => _particles = [];
}
