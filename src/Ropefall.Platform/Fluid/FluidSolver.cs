/*
 * Simulates water as particles in parallel arrays, advanced by FluidWorld, where the solver
 * registers itself while enabled. A step emits, applies gravity and neighbour forces to the
 * velocities, moves the positions, resolves collisions, drains old particles and then raises the
 * event. Neighbour search rebuilds a hashed grid from the current positions, so the grid arrays
 * hold nothing worth keeping between steps. Emitters register themselves and hold their own
 * fractional carry.
 */
using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Fluid;

/// <summary>
/// A simple particle water: particles fall under gravity, push their neighbours apart within
/// <see cref="InteractionRadius"/> (a soft pressure with some viscosity), and bounce off the
/// scene's solid colliders, losing most of their speed along the normal; they pass through
/// trigger colliders, which only report the touch. Particles live in
/// world space. Each step (one per physics step) fills <see cref="Contacts"/> and raises
/// <see cref="ContactsReported"/>. Particles older than <see cref="Lifetime"/> drain away.
/// </summary>
public sealed class FluidSolver : Behaviour
{
    private const int TableSize = 8192;
    /// <summary>
    /// Slot i of the position, velocity and age arrays is one particle, and only slots below _count
    /// are live. Draining moves particles between slots, so an index is no lasting identity.
    /// </summary>
    private Vector3[] _pos = new Vector3[256];
    private Vector3[] _vel = new Vector3[256];
    private float[] _age = new float[256];
    private int _count;
    /// <summary>
    /// The extra slot gives the last cell an end: cell c fills _sorted from _cellStart[c] up to
    /// _cellStart[c + 1].
    /// </summary>
    private readonly int[] _cellStart = new int[TableSize + 1];
    private int[] _cellOf = new int[256];
    private int[] _sorted = new int[256];
    private readonly List<FluidEmitter> _emitters = new();
    private readonly List<FluidContact> _contacts = new();

    [ValueRange(0, 10, AboveMin = true)]
    public float ParticleRadius { get; set; } = 0.04f;
    [ValueRange(0, 10, AboveMin = true)]
    public float InteractionRadius { get; set; } = 0.1f;
    public float Stiffness { get; set; } = 40f;
    public float Viscosity { get; set; } = 0.8f;
    public float Restitution { get; set; } = 0.1f;
    public float Friction { get; set; } = 0.2f;
    public float Lifetime { get; set; } = 12f;
    [ValueRange(0, 100_000)]
    public int MaxParticles { get; set; } = 4000;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int Count => _count;
    public ReadOnlySpan<Vector3> Positions => _pos.AsSpan(0, _count);

    /// <summary>The contacts of the last step.</summary>
    public Scenes.ReadOnlyItems<FluidContact> Contacts => new(_contacts);

    /// <summary>Raised after each step with the solver; handlers read <see cref="Contacts"/>.</summary>
    public event Action<FluidSolver>? ContactsReported;

    internal void AddEmitter(FluidEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void RemoveEmitter(FluidEmitter e) => _emitters.Remove(e);

    protected internal override void OnEnabled() => FluidWorld.For(Scene).Add(this);
    /// <summary>
    /// Only looks the world up, so disabling does nothing when the object has no scene or the scene
    /// has no fluid world.
    /// </summary>
    protected internal override void OnDisabled() => Object.Scene?.FindSystem<FluidWorld>()?.Remove(this);

    /// <summary>Adds one particle (emitters and tests).</summary>
    public void AddParticle(Vector3 worldPosition, Vector3 velocity)
    {
        // A full solver drops the particle silently; Emit has already spent its carry, so no
        // backlog bursts out later.
        if (_count >= MaxParticles) return;
        if (_count == _pos.Length) Grow();
        _pos[_count] = worldPosition;
        _vel[_count] = velocity;
        _age[_count] = 0;
        _count++;
    }

    public void Clear() => _count = 0;

    internal void Step(float dt, FluidWorld world)
    {
        Emit(dt);
        // Velocities change before positions, so this step's gravity and pressure already count in
        // this step's move.
        for (int i = 0; i < _count; i++) _vel[i] += Gravity * dt;
        if (_count > 1) Neighbours(dt);
        for (int i = 0; i < _count; i++) _pos[i] += _vel[i] * dt;
        Collide(world.Colliders);
        Age(dt);
        ContactsReported?.Invoke(this);
    }

    private void Emit(float dt)
    {
        foreach (var e in _emitters)
        {
            // A stopped emitter loses its fraction and starts again from zero.
            if (!e.Reemit || !e.IsActiveAndEnabled) { e.Carry = 0; continue; }
            // At 300 a second and a step of 0.02 s this adds 6 particles; a fraction waits for a
            // later step.
            e.Carry += e.Rate * dt;
            var down = e.Transform.TransformDirection(-Vector3.UnitY);
            // Crossing with an axis nearly parallel to the flow would give a vector too short to
            // normalise, so a steep pour uses X instead of Y.
            var side = Vector3.Normalize(Vector3.Cross(down, MathF.Abs(down.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var side2 = Vector3.Cross(down, side);
            while (e.Carry >= 1f)
            {
                e.Carry -= 1f;
                // The square root spreads particles evenly over the disc: a draw of 0.25 gives
                // half the radius, which encloses a quarter of the area.
                float a = Random.Range(0f, MathF.PI * 2), r = e.Width * MathF.Sqrt(Random.Range(0f, 1f));
                var offset = side * (MathF.Cos(a) * r) + side2 * (MathF.Sin(a) * r);
                AddParticle(e.Transform.WorldPosition + offset, down * e.Speed);
            }
        }
    }

    /// <summary>Soft pressure and viscosity between particles closer than the interaction radius,
    /// found through a hashed grid of cells one radius wide.</summary>
    private void Neighbours(float dt)
    {
        float h = InteractionRadius, inv = 1f / h;
        Array.Clear(_cellStart);
        for (int i = 0; i < _count; i++)
        {
            int c = Cell(_pos[i], inv);
            _cellOf[i] = c;
            // Counting one slot up lets the running sum below yield starts: cell counts 2, 0, 3
            // become 0, 2, 2, 5.
            _cellStart[c + 1]++;
        }
        for (int c = 0; c < TableSize; c++) _cellStart[c + 1] += _cellStart[c];
        // Counting sort of the particles by cell; _cellOf is reused as the running fill.
        for (int i = 0; i < _count; i++) _sorted[_cellStart[_cellOf[i]]++] = i;
        // Filling advanced each start to its cell's end, which is the next cell's start (2, 2, 5
        // in that example), so shifting up by one restores the starts.
        for (int c = TableSize; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;

        float h2 = h * h;
        for (int i = 0; i < _count; i++)
        {
            var p = _pos[i];
            int cx = (int)MathF.Floor(p.X * inv), cy = (int)MathF.Floor(p.Y * inv), cz = (int)MathF.Floor(p.Z * inv);
            var push = Vector3.Zero;
            var visc = Vector3.Zero;
            // Cells are one radius wide, so a neighbour in range is at most one cell away on each
            // axis.
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
            {
                int c = Hash(cx + dx, cy + dy, cz + dz);
                for (int k = _cellStart[c], end = _cellStart[c + 1]; k < end; k++)
                {
                    int j = _sorted[k];
                    if (j == i) continue;
                    var d = p - _pos[j];
                    float d2 = d.LengthSquared();
                    // Distant particles can share a hash slot and are rejected here; coinciding
                    // ones have no direction to push in and would divide by zero.
                    if (d2 >= h2 || d2 < 1e-12f) continue;
                    float dist = MathF.Sqrt(d2);
                    // Falls from 1 at no distance to 0 at the radius. Halfway, w is 0.5, so
                    // pressure weighs 0.25 and viscosity 0.5.
                    float w = 1f - dist / h;
                    push += d / dist * (w * w);
                    visc += (_vel[j] - _vel[i]) * w;
                }
            }
            // Written in place, so later particles see velocities already changed in this pass;
            // positions stay fixed, which keeps the grid valid.
            _vel[i] += push * (Stiffness * dt) + visc * (Viscosity * dt);
        }
    }

    private static int Cell(Vector3 p, float inv) =>
        Hash((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));

    /// <summary>
    /// The products may wrap; the unsigned casts keep the remainder within 0 to 8191 for negative
    /// cells too.
    /// </summary>
    private static int Hash(int x, int y, int z) =>
        (int)(((uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791)) % TableSize);

    private void Collide(List<PhysicsCollider> colliders)
    {
        // Cleared before the early return, so a step without particles or colliders leaves no old
        // contacts.
        _contacts.Clear();
        if (_count == 0 || colliders.Count == 0) return;
        var min = _pos[0];
        var max = _pos[0];
        for (int i = 1; i < _count; i++) { min = Vector3.Min(min, _pos[i]); max = Vector3.Max(max, _pos[i]); }
        var pad = new Vector3(ParticleRadius * 2);
        min -= pad;
        max += pad;
        foreach (var c in colliders)
        {
            var (cmin, cmax) = c.WorldBounds();
            if (cmax.X < min.X || cmax.Y < min.Y || cmax.Z < min.Z || cmin.X > max.X || cmin.Y > max.Y || cmin.Z > max.Z) continue;
            cmin -= pad;
            cmax += pad;
            for (int i = 0; i < _count; i++)
            {
                // Read again for each collider, so a push out of an earlier one counts.
                var p = _pos[i];
                if (p.X < cmin.X || p.Y < cmin.Y || p.Z < cmin.Z || p.X > cmax.X || p.Y > cmax.Y || p.Z > cmax.Z) continue;
                float d = c.SignedDistance(p, out var n) - ParticleRadius;
                // The small margin keeps a particle resting exactly on the surface (d = 0)
                // reported as touching.
                if (d >= 0.001f) continue;
                _contacts.Add(new FluidContact(i, d, c));
                if (c.IsTrigger) continue;
                // d is negative here, so this moves the particle out along n until its surface
                // just touches.
                if (d < 0) _pos[i] = p - n * d;
                var v = _vel[i];
                float vn = Vector3.Dot(v, n);
                // Only approaching particles bounce. With the defaults, a normal speed of -2
                // becomes 0.2 and the tangent keeps 80%.
                if (vn < 0)
                {
                    var tangent = v - n * vn;
                    _vel[i] = tangent * (1f - Friction) - n * (vn * Restitution);
                }
            }
        }
    }

    private void Age(float dt)
    {
        for (int i = 0; i < _count; i++)
        {
            _age[i] += dt;
            if (_age[i] < Lifetime) continue;
            // The last particle fills the gap, and stepping i back ages it too, as the loop had
            // not reached it yet.
            _count--;
            _pos[i] = _pos[_count];
            _vel[i] = _vel[_count];
            _age[i] = _age[_count];
            i--;
        }
    }

    private void Grow()
    {
        // The cap can end the doubling early: with a maximum of 300, 256 grows to 300. AddParticle
        // checks only _pos, so the five arrays must keep equal lengths.
        int n = Math.Min(MaxParticles, _pos.Length * 2);
        Array.Resize(ref _pos, n);
        Array.Resize(ref _vel, n);
        Array.Resize(ref _age, n);
        Array.Resize(ref _cellOf, n);
        Array.Resize(ref _sorted, n);
    }

    private protected override void OnCopied()
    {
        // Fresh arrays start the copy empty, with particle storage of its own.
        _pos = new Vector3[256];
        _vel = new Vector3[256];
        _age = new float[256];
        _cellOf = new int[256];
        _sorted = new int[256];
        _count = 0;
    }
}
