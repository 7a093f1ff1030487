using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Fluid;

/// <summary>Pours particles into a <see cref="FluidSolver"/> along its object's local −Y (down),
/// but only while <see cref="Reemit"/> is true.</summary>
public sealed class FluidEmitter : Behaviour
{
    internal float Carry;

    /// <summary>Emits only while true.</summary>
    public bool Reemit { get; set; }

    /// <summary>The solver to emit into; the nearest solver on this object or a parent when none.</summary>
    public FluidSolver? Solver { get; set; }

    /// <summary>Particles per second.</summary>
    public float Rate { get; set; } = 300f;

    [ValueRange(-1_000, 1_000)]
    public float Speed { get; set; } = 1.5f;

    /// <summary>Radius of the nozzle in world units.</summary>
    public float Width { get; set; } = 0.1f;

    protected internal override void OnEnabled()
    {
        Solver ??= Object.GetComponentInParents<FluidSolver>();
        Solver?.AddEmitter(this);
    }

    protected internal override void OnDisabled() => Solver?.RemoveEmitter(this);
}
