using Ropefall.Platform.Animation;
using Ropefall.Platform.Effects;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform;

/// <summary>Registers the platform's own loadable component types and value readers.</summary>
public static class PlatformComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry
            .Register<PhysicsBody>()
            .Register<SphereVolume>()
            .Register<BoxVolume>()
            .Register<CapsuleVolume>()
            .Register<MeshVolume>()
            .Register<LimitedBallJoint>()
            .Register<HingeLink>()
            .Register<SpringLink>()
            .Register<ViewCamera>()
            .Register<WaypointPath>()
            .Register<PathMover>()
            .Register<AnimationMachine>()
            .Register<ClipPlayer>()
            .Register<ParticleEmitter>()
            .Register<FluidSolver>()
            .Register<FluidEmitter>();
        registry.AddReader<AnimationMachineAsset>(static (node, ctx) =>
        {
            var name = node.AsString();
            return ctx.Asset(node, $"animations/{name}.json", n => AnimationMachineAsset.FromNode(name, n));
        });
    }
}
