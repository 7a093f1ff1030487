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
}
