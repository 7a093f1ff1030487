/*
 * Checks the easing curves as plain functions of progress, then checks tweens by stepping a
 * headless simulation and reading the object's transform. Setup gives an empty scene with one
 * object, on which the tests start tweens through Tweener. Most tweens use a linear ease, so the
 * expected value is simply the share of the running time that has passed.
 */
using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Motion;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.linear, 0.5f)]
    [InlineData(Ease.easeOutQuart, 0.9375f)]
    [InlineData(Ease.easeOutExpo, 0.96875f)]
    [InlineData(Ease.easeInOutQuad, 0.5f)]
    [InlineData(Ease.easeOutElastic, 1.015625f)]
    [InlineData(Ease.easeInQuad, 0.25f)]
    [InlineData(Ease.easeOutBounce, 0.765625f)]
    public void Eases_StartAt0_EndAt1_AndPassTheirMidpoint(Ease ease, float half)
    {
        // The midpoint tells the curves apart where the ends cannot: easeOutQuart gives 1 - 0.5^4
        // = 0.9375, easeInQuad 0.5^2 = 0.25. The elastic curve is above 1 there, so a midpoint may
        // overshoot.
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }

    private static (Simulation, SceneObject) Setup()
    {
        var sim = new Simulation { FrameDelta = 0.1f };
        SceneObject o = null!;
        sim.Build(s => o = s.CreateObject("Ship"));
        return (sim, o);
    }

    [Theory]
    [InlineData("to", LoopType.none, 2.5, 10f)]     // delay 0.5 + 2 s: arrived
    [InlineData("to", LoopType.none, 1.5, 5f)]      // half way with a linear ease
    [InlineData("by", LoopType.none, 1.5, 5f)]
    [InlineData("from", LoopType.none, 1.5, 5f)]
    [InlineData("from", LoopType.none, 0.3, 10f)]   // still waiting at the from value
    [InlineData("to", LoopType.loop, 3.5, 5f)]      // second cycle, half way
    [InlineData("to", LoopType.pingPong, 3.5, 5f)]  // on the way back, half way
    [InlineData("to", LoopType.pingPong, 4.5, 0f)]  // back at the start
    public void Move_WithDelay_FollowsItsCurve(string kind, LoopType loop, double seconds, float expectedY)
    {
        var (sim, o) = Setup();
        // Progress is (seconds - 0.5) / 2. At 3.5 s that is 1.5 cycles: a loop is half way up
        // again and a ping-pong half way down, both at 5. At 4.5 s it is 2, so the ping-pong is
        // back at 0.
        var opt = new TweenOptions { Time = 2, Delay = 0.5f, Ease = Ease.linear, Loop = loop };
        switch (kind)
        {
            case "to": Tweener.MoveTo(o, new Vector3(0, 10, 0), opt); break;
            case "by": Tweener.MoveBy(o, new Vector3(0, 10, 0), opt); break;
            case "from":
                // A from tween ends where the object stood when it was started, so the position is
                // set before the call.
                o.Transform.WorldPosition = Vector3.Zero;
                Tweener.MoveFrom(o, new Vector3(0, 10, 0), opt);
                break;
        }
        sim.RunSeconds(seconds);
        float y = o.Transform.WorldPosition.Y;
        // At 1.5 s this gives 10 - 5 = 5. The row at 0.3 s keeps its 10, as the delay is not over.
        if (kind == "from" && seconds > 1) expectedY = 10 - expectedY + 0; // from 10 back to 0
        Assert.Equal(expectedY, y, 2);
    }

    [Fact]
    public void TimeScaleZero_HoldsATween_AndUnscaledRunsOn()
    {
        var (sim, o) = Setup();
        var other = sim.Scene.CreateObject("Page");
        sim.Loop.Time.Scale = 0;
        Tweener.MoveTo(o, new Vector3(0, 10, 0), new TweenOptions { Time = 1, Ease = Ease.linear });
        Tweener.MoveTo(other, new Vector3(0, 10, 0), new TweenOptions { Time = 1, Ease = Ease.linear, IgnoreTimeScale = true });
        sim.RunSeconds(2);
        // Exact, as the held tween must not have moved at all, though twice its time has passed on
        // the unscaled clock.
        Assert.Equal(0f, o.Transform.WorldPosition.Y);
        Assert.Equal(10f, other.Transform.WorldPosition.Y, 3);
    }

    [Fact]
    public void ScaleFrom_GrowsBack_AndATweenEndsWithItsObject()
    {
        var (sim, o) = Setup();
        Tweener.ScaleFrom(o, Vector3.Zero, new TweenOptions { Time = 1, Ease = Ease.linear });
        // Checked before any step: the from value is applied by the call itself.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        sim.RunSeconds(1.05);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        // The runner is fetched while the object still lives, so that its state can be read
        // afterwards. The 10 s tween is still running when the object goes.
        var runner = o.GetComponent<TweenRunner>()!;
        Tweener.MoveBy(o, new Vector3(0, 0, 5), new TweenOptions { Time = 10 });
        sim.Loop.Destroy(o);
        sim.Step();
        Assert.True(runner.IsDestroyed);
    }
}
