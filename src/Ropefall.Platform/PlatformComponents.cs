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
            .Register<ViewCamera>();
    }
}
