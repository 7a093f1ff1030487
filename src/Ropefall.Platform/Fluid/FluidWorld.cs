using System.Diagnostics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Fluid;

/// <summary>
/// Steps the scene's fluid solvers once per physics step (after the bodies moved), and knows
/// which colliders the water meets: every enabled collider of the scene's physics. Water bounces
/// off solid colliders and flows through triggers, but touching either is reported: a fire is a
/// trigger for the hero's rules and must still feel the water.
/// </summary>
public sealed class FluidWorld : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<FluidSolver> _solvers = new();
    internal readonly List<PhysicsCollider> Colliders = new();
    private long _solverTicks;

    private FluidWorld(Scene scene) => _scene = scene;

    public static FluidWorld For(Scene scene) => scene.GetSystem(static s => new FluidWorld(s));

    internal void Add(FluidSolver s) { if (!_solvers.Contains(s)) _solvers.Add(s); }
    internal void Remove(FluidSolver s) => _solvers.Remove(s);

    /// <summary>True while the collider takes part in the scene's physics, solid or trigger.</summary>
    public bool Knows(PhysicsCollider collider) => collider.IsActiveAndEnabled && collider.Shapes.Count > 0;

    /// <summary>Wall time the solvers have spent stepping their particles (for benchmarks).</summary>
    public TimeSpan SolverTime => Stopwatch.GetElapsedTime(0, _solverTicks);

    /// <summary>Steps in which at least one solver ran.</summary>
    public int SolverSteps { get; private set; }

    public void FixedStep(float dt)
    {
        if (_solvers.Count == 0) return;
        Colliders.Clear();
        var physics = _scene.FindSystem<PhysicsWorld>();
        if (physics is not null)
            foreach (var c in physics.Colliders)
                if (Knows(c)) Colliders.Add(c);
        long t0 = Stopwatch.GetTimestamp();
        bool stepped = false;
        for (int i = 0; i < _solvers.Count; i++)
        {
            if (!_solvers[i].IsActiveAndEnabled) continue;
            _solvers[i].Step(dt, this);
            stepped = true;
        }
        if (!stepped) return;
        _solverTicks += Stopwatch.GetTimestamp() - t0;
        SolverSteps++;
    }
}
