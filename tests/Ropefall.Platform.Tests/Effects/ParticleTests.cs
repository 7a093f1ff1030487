using System.Numerics;
using Ropefall.Platform.Effects;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Effects;

public class ParticleTests
{
    [Fact]
    public void Burst_OnActivation_ThenRate_AndParticlesDieAfterTheirLife()
    {
        var sim = new Simulation { FrameDelta = 0.05f };
        ParticleEmitter fx = null!;
        sim.Build(s =>
        {
            var o = new SceneObject("Explosion");
            o.SetActive(false);
            s.Add(o);
            fx = o.AddComponent<ParticleEmitter>();
            fx.Burst = 30;
            fx.Rate = 0;
            fx.Lifetime = 0.5f;
            fx.Speed = 4;
            fx.Spread = 180;
        });
        sim.Step();
        Assert.Equal(0, fx.Count);
        fx.Object.SetActive(true);
        Assert.Equal(30, fx.Count);
        sim.RunSeconds(0.2);
        foreach (var p in fx.Particles) Assert.True(Vector3.Distance(Vector3.Zero, fx.WorldPositionOf(p)) > 0.05f);
        sim.RunSeconds(0.5);
        Assert.Equal(0, fx.Count);
        fx.Rate = 20;
        sim.RunSeconds(1.0);
        Assert.InRange(fx.Count, 7, 11); // about 20 a second, each living 0.35–0.5 s
    }
}
