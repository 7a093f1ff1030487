using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.demo;

/// <summary>The demo scene's button: gives the hanging boxes a push so the ropes swing.</summary>
public sealed class DemoNudge : Behaviour
{
    public List<PhysicsBody> bodies = new();
    public float strength = 3f;

    [Operation]
    public void Nudge()
    {
        foreach (var b in bodies) b.AddVelocity(new Vector3(strength * (Random.Range(0, 2) * 2 - 1), 0, 0));
    }
}
