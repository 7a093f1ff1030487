using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Game.level;

namespace Ropefall.Game.Tests.Levels;

public class GameStateTests
{
    [Fact]
    public void TwoLoops_KeepTheirOwnSlots_EventsAndLevelEnd()
    {
        var a = new LevelFixture(unlocked: 2);
        var b = new LevelFixture(unlocked: 5);
        Assert.NotSame(a.Gm, b.Gm);
        Assert.Same(b.Gm, GameManager.instance);

        // The static names follow the loop that last ran on this thread.
        a.Sim.Step();
        Assert.Same(a.Gm, GameManager.instance);
        Assert.Equal(2, GameManager.currentLevel);
        b.Sim.Step();
        Assert.Equal(5, GameManager.currentLevel);

        // A cut handler subscribes to the cuts of the loop it runs in.
        a.Sim.Loop.MakeCurrent();
        CutEvents.Cut += Heard;
        Assert.NotNull(GameState.Of(a.Sim.Loop).Cut);
        Assert.Null(GameState.Of(b.Sim.Loop).Cut);
        CutEvents.Cut -= Heard;
        Assert.Null(GameState.Of(a.Sim.Loop).Cut);

        // A level that ends in one loop ends nothing in the other.
        a.Sim.Step();
        a.Gm.StartRoutine(a.Gm.ShowLevelFailPage(0));
        a.Sim.Step(2);
        Assert.True(GameSession.LevelOver(a.Sim.Scene));
        Assert.False(GameSession.LevelOver(b.Sim.Scene));

        static void Heard(Vector3 _) { }
    }

    /// <summary>A plain static that a component writes is shared by every loop in the process
    /// (tests run at once): shared slots belong in <see cref="GameState"/>.</summary>
    [Fact]
    public void TheGame_HoldsNoWritableStaticField()
    {
        var shared = typeof(GameState).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
                        && !t.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false))
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public |
                                         System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute), false))
            .Select(f => f.DeclaringType!.Name + "." + f.Name);
        Assert.Empty(shared);
    }
}
