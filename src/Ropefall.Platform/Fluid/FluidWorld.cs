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

    private FluidWorld(Scene scene) => _scene = scene;

    public static FluidWorld For(Scene scene) => scene.GetSystem(static s => new FluidWorld(s));

    internal void Add(FluidSolver s) { if (!_solvers.Contains(s)) _solvers.Add(s); }
    internal void Remove(FluidSolver s) => _solvers.Remove(s);

    /// <summary>True while the collider takes part in the scene's physics, solid or trigger.</summary>
    public bool Knows(PhysicsCollider collider) => collider.IsActiveAndEnabled && collider.Shapes.Count > 0;

    public void FixedStep(float dt)
    {
        if (_solvers.Count == 0) return;
        Colliders.Clear();
        var physics = _scene.FindSystem<PhysicsWorld>();
        if (physics is not null)
            foreach (var c in physics.Colliders)
                if (Knows(c)) Colliders.Add(c);
        for (int i = 0; i < _solvers.Count; i++)
            if (_solvers[i].IsActiveAndEnabled) _solvers[i].Step(dt, this);
    }
}
