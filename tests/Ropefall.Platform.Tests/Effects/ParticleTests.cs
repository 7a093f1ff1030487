/*
 * Counts and locates the particles of a ParticleEmitter in a headless simulation. Both tests build
 * the emitter on an inactive object, set its fields and then activate it, because activation is
 * what sets off the burst.
 */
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
        // A frame has passed, yet an inactive emitter must have emitted nothing.
        Assert.Equal(0, fx.Count);
        fx.Object.SetActive(true);
        Assert.Equal(30, fx.Count);
        sim.RunSeconds(0.2);
        foreach (var p in fx.Particles) Assert.True(Vector3.Distance(Vector3.Zero, fx.WorldPositionOf(p)) > 0.05f);
        // With the 0.2 s before, 0.7 s have passed, more than the 0.5 s lifetime, and a rate of 0
        // adds no new particles.
        sim.RunSeconds(0.5);
        Assert.Equal(0, fx.Count);
        fx.Rate = 20;
        sim.RunSeconds(1.0);
        // 20 a second times 0.35 s gives 7 and times 0.5 s gives 10; the upper bound leaves room
        // for one more.
        Assert.InRange(fx.Count, 7, 11); // about 20 a second, each living 0.35–0.5 s
    }

    /// <summary>An emitter holds no particle buffer until it emits: a copy of one that has
    /// emitted starts empty and its particles never touch the original's, and bursts grow the
    /// buffer up to the cap, small caps included.</summary>
    [Theory]
    [InlineData(200, 500, 200)]
    [InlineData(30, 10, 10)]
    [InlineData(64, 64, 64)]
    [InlineData(65, 500, 65)]
    public void Burst_GrowsTheBufferToTheCap_AndACopyHasParticlesOfItsOwn(int burst, int max, int expected)
    {
        var sim = new Simulation { FrameDelta = 0.05f };
        ParticleEmitter fx = null!;
        sim.Build(s =>
        {
            var o = s.CreateObject("Sparks");
            o.SetActive(false);
            fx = o.AddComponent<ParticleEmitter>();
            (fx.Burst, fx.MaxParticles, fx.Rate, fx.Lifetime) = (burst, max, 0, 10);
        });
        fx.Object.SetActive(true);
        Assert.Equal(expected, fx.Count);
        // The template is taken from an emitter that is already full. The copy must still hold
        // just its own burst, and the distances below show that those particles start at (9, 0, 0)
        // while the original's remain at the origin.
        var copy = sim.Loop.Instantiate(new SceneTemplate("sparks", fx.Object), new Vector3(9, 0, 0), Quaternion.Identity).GetComponent<ParticleEmitter>()!;
        Assert.Equal(expected, copy.Count);
        foreach (var p in copy.Particles) Assert.True(Vector3.Distance(new Vector3(9, 0, 0), p.Position) < 1e-4f);
        foreach (var p in fx.Particles) Assert.True(p.Position.Length() < 1e-4f);
        // Particles live 10 s and the rate is 0, so neither count may change.
        sim.RunSeconds(0.5);
        Assert.Equal(expected, fx.Count);
        Assert.Equal(expected, copy.Count);
    }
}
