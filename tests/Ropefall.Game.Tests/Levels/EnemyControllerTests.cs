/*
 * Tests the enemy's state changes on a bare enemy, without a level, a hero or shipped content. The
 * Enemy helper builds an AiController with a path mover and a small animation machine and runs one
 * frame; the tests then call the controller or let time pass. Results are read from aType, the
 * machine's current state, the mover's Enabled flag and the log.
 */
using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Levels;

public class EnemyControllerTests
{
    /// <summary>
    /// Each trigger leads to the state of the same name, except "twohandgun", which leads to "Gun";
    /// a shot is therefore recognised by the state "Gun".
    /// </summary>
    private const string Machine = """
    { "entry": "Idle", "states": { "Idle": {}, "Walk": {}, "Run": {}, "Dead": {}, "Attack": {}, "Gun": {} },
      "transitions": [ { "trigger": "Idle", "to": "Idle" }, { "trigger": "Walk", "to": "Walk" }, { "trigger": "Run", "to": "Run" },
                       { "trigger": "Dead", "to": "Dead" }, { "trigger": "Attack", "to": "Attack" }, { "trigger": "twohandgun", "to": "Gun" } ] }
    """;

    private static (Simulation, AiController) Enemy(animType start, bool moverDisabled = true)
    {
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.05f };
        AiController ai = null!;
        sim.Build(s =>
        {
            var o = new SceneObject("Gunman");
            var mover = o.AddComponent<PathMover>();
            mover.Enabled = !moverDisabled;
            var model = new SceneObject("Model");
            model.SetParent(o, false);
            var anim = model.AddComponent<AnimationMachine>();
            anim.Controller = AnimationMachineAsset.FromNode("enemy", DataNode.Parse("enemy.json", Machine));
            ai = o.AddComponent<AiController>();
            // The machine and the start state are assigned before the first frame, so they are in
            // place when the controller applies them.
            ai.thisAnim = anim;
            ai.aType = start;
            s.Add(o);
        });
        sim.Step();
        return (sim, ai);
    }

    [Fact]
    public void SceneState_IsApplied_HalfASecondAfterTheFirstFrame_EnablingTheMover()
    {
        var (sim, ai) = Enemy(animType.walking);
        // The checks at 0.4 s and 0.6 s enclose the half-second delay.
        sim.RunSeconds(0.4);
        Assert.False(ai.myPathMover!.Enabled);
        Assert.Equal("Idle", ai.thisAnim!.CurrentState);
        sim.RunSeconds(0.2);
        Assert.True(ai.myPathMover.Enabled);
        Assert.Equal("Walk", ai.thisAnim.CurrentState);
    }

    [Fact]
    public void Shots_ReturnToIdleASecondEach_AndNothingHappensOnceDead()
    {
        var (sim, ai) = Enemy(animType.idle, moverDisabled: false);
        sim.RunSeconds(0.6);
        ai.ShootNow();
        Assert.Equal("Gun", ai.thisAnim!.CurrentState);
        sim.RunSeconds(0.5);
        ai.ShootNow();
        // The first shot was 1.05 s ago and the second 0.55 s ago, so only the first one's return
        // is due, and it does not wait for the second.
        sim.RunSeconds(0.55);
        Assert.Equal(animType.idle, ai.aType); // the first shot's return to idle
        ai.ShootNow();
        ai.AnimalDead();
        Assert.True(ai.isDead);
        Assert.True(ai.myPathMover!.Enabled);
        Assert.Equal("Dead", ai.thisAnim.CurrentState);
        ai.ShootNow();
        // The returns of the second and third shots come due within this run, and neither may
        // bring the dead enemy back to idle.
        sim.RunSeconds(1.5);
        Assert.Equal(animType.dead, ai.aType);
        Assert.Equal(1, sim.LogSink.Count("Shooter dead"));
    }

    [Fact]
    public void ChangeStateNone_SendsNothing_ButEnablesTheMover()
    {
        var (sim, ai) = Enemy(animType.none);
        ai.changeState(animType.none);
        Assert.True(ai.myPathMover!.Enabled);
        Assert.Equal("Idle", ai.thisAnim!.CurrentState);
        Assert.Contains("atype : none", sim.LogSink.Messages);
    }
}
