/*
 * Cuts chains inside a RopeFixture simulation and checks what becomes of the held crate, its
 * rider, the shared rope counter and the log. Chain builds a kinematic root with three hinged
 * links and Held builds the crate; a test wires them together, steps the simulation, cuts through
 * ChainLink.Cut or a scripted pointer, and asserts. After a direct Cut, the kinematic flags and
 * the counter are read at once, but destroyed objects and hinges only after a further step, so
 * keep that order when changing a test.
 */
using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Rope;

public class ChainTests
{
    /// <summary>A chain root with three links under <paramref name="parent"/>, holding <paramref name="held"/>.</summary>
    private static ChainController Chain(RopeFixture f, string name, float x, SceneObject held, SceneObject? parent, bool main = false)
    {
        var root = new SceneObject(name);
        if (parent is not null) root.SetParent(parent, false); else f.Scene.Add(root);
        root.Transform.WorldPosition = new Vector3(x, 10, 0);
        root.AddComponent<PhysicsBody>().IsKinematic = true;
        // The first link hinges to the root's own body; after that, previous moves down, so Link2
        // hangs from Link1 and Link3 from Link2.
        PhysicsBody previous = root.GetComponent<PhysicsBody>()!;
        for (int i = 1; i <= 3; i++)
        {
            var link = new SceneObject("Link" + i);
            link.SetParent(root, false);
            // Links are children of the root and not of each other, so each offset counts from the
            // root: with the root at Y 10 they sit at 9.5, 9 and 8.5. Link i is therefore child i
            // - 1, which is how the tests pick the link to cut.
            link.Transform.LocalPosition = new Vector3(0, -0.5f * i, 0);
            var body = link.AddComponent<PhysicsBody>();
            link.AddComponent<BoxVolume>().Size = new Vector3(0.2f, 0.45f, 0.2f);
            link.AddComponent<HingeLink>().ConnectedBody = previous;
            // Only the third link is flagged as the last; it is the one expected later in
            // lastChainObj.
            link.AddComponent<ChainLink>().lastChain = i == 3;
            previous = body;
        }
        var chain = root.AddComponent<ChainController>();
        chain.connectedBody = held;
        chain.mainChain = main;
        return chain;
    }

    /// <summary>
    /// Builds a crate that cannot fall until something clears IsKinematic, with a rider held the
    /// same way. The rider also has gravity off, so a test can tell from the two flags whether the
    /// release reached it.
    /// </summary>
    private static SceneObject Held(RopeFixture f, bool multiple)
    {
        var held = f.Scene.CreateObject("Crate");
        held.Transform.WorldPosition = new Vector3(0, 8, 0);
        var body = held.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        held.AddComponent<BoxVolume>();
        held.AddComponent<HingeLink>();
        held.AddComponent<RopesConnections>().multipleRopes = multiple;
        var rider = new SceneObject("Rider");
        rider.SetParent(held, false);
        var riderBody = rider.AddComponent<PhysicsBody>();
        riderBody.IsKinematic = true;
        riderBody.UseGravity = false;
        return held;
    }

    /// <summary>
    /// One chain, so a single cut must free both crate and rider. The event counter proves that the
    /// second Cut call on the same link is ignored.
    /// </summary>
    [Fact]
    public void SingleChain_Cut_DropsTheObjectAndItsRider()
    {
        var f = new RopeFixture();
        SceneObject held = null!;
        ChainController chain = null!;
        held = Held(f, multiple: false);
        chain = Chain(f, "Chain", 0, held, null);
        f.Sim.Step(3);
        var link = chain.Object.GetChild(1).GetComponent<ChainLink>()!;
        var start = chain.Transform.LocalPosition;
        int cuts = 0;
        CutEvents.Cut += _ => cuts++;
        link.Cut();
        link.Cut(); // a second entry does nothing
        Assert.Equal(1, cuts);
        var body = held.GetComponent<PhysicsBody>()!;
        Assert.False(body.IsKinematic);
        // Held sets no mass, so 1500 can only come from the cut.
        Assert.Equal(1500f, body.Mass);
        var rider = held.GetChild(0).GetComponent<PhysicsBody>()!;
        Assert.False(rider.IsKinematic);
        Assert.True(rider.UseGravity);
        // The hinge and the link are checked after this step because their removal need not be
        // visible straight after Cut.
        f.Sim.Step();
        Assert.Null(held.GetComponent<HingeLink>());
        Assert.True(link.Object.IsDestroyed);
        f.Sim.RunSeconds(0.5);
        Assert.Equal(start, chain.Transform.LocalPosition); // the shake ends exactly where it began
        Assert.Contains(f.Log, m => m.StartsWith("original pos : "));
    }

    /// <summary>
    /// Two chains share one crate. The first cut takes connectedRopes from 2 to 1, makes the crate
    /// dynamic and keeps the rider kinematic; the second takes it to 0, frees the rider and removes
    /// the listed hinges.
    /// </summary>
    [Fact]
    public void SharedObject_IsLetGo_WhenTheLastChainIsCut_AndTheMainChainTakesTheHangingObject()
    {
        var f = new RopeFixture();
        var group = f.Scene.CreateObject("Chains");
        var mutual = group.AddComponent<MutualConnectionController>();
        var held = Held(f, multiple: true);
        var token = new SceneObject("Together");
        token.SetParent(group, false);
        var hinges = held.GetComponent<RopesConnections>()!;
        var h1 = held.AddComponent<HingeLink>();
        var h2 = held.AddComponent<HingeLink>();
        // Only these two hinges are listed; the one that Held added itself stays out, and the
        // assertions below do not cover it.
        hinges.allHingJoints = [h1, h2];
        var swing = f.Scene.CreateObject("Swing");
        swing.AddComponent<PhysicsBody>();
        var swingHinge = swing.AddComponent<HingeLink>();
        mutual.mutualConnection = token;
        mutual.hangingObj = swing;
        // Must equal the number of chains built below, since each chain takes one off when it is
        // first cut.
        mutual.connectedRopes = 2;
        var left = Chain(f, "Left", -1, held, group, main: true);
        var right = Chain(f, "Right", 1, held, group);
        f.Sim.RunSeconds(1.2); // the main chain knows its last link after 1 s
        Assert.Equal("Link3", left.lastChainObj!.Name);

        left.Object.GetChild(0).GetComponent<ChainLink>()!.Cut();
        left.Object.GetChild(1).GetComponent<ChainLink>()!.Cut(); // a second link of the same chain: one chain, one count
        Assert.Equal(1, mutual.connectedRopes);
        Assert.False(held.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(held.GetChild(0).GetComponent<PhysicsBody>()!.IsKinematic);
        // The swing is tied to Link3 of the cut chain, so it hangs from the loose lower end.
        Assert.Same(left.lastChainObj.GetComponent<PhysicsBody>(), swingHinge.ConnectedBody);
        Assert.Contains("chain ;llll", f.Log);
        f.Sim.Step();
        Assert.True(token.IsDestroyed);
        Assert.False(h1.IsDestroyed || h2.IsDestroyed); // the other chain still holds

        // Cuts the link flagged as last, which must count for its chain just as an upper link
        // does.
        right.Object.GetChild(2).GetComponent<ChainLink>()!.Cut();
        Assert.Equal(0, mutual.connectedRopes);
        Assert.False(held.GetChild(0).GetComponent<PhysicsBody>()!.IsKinematic);
        f.Sim.Step();
        Assert.True(h1.IsDestroyed && h2.IsDestroyed);
    }

    /// <summary>
    /// Three steps end before the 1 s after which the main chain knows its last link. The cut must
    /// then leave the swing's hinge unconnected and log the reason instead of failing.
    /// </summary>
    [Fact]
    public void MainChainCut_BeforeItsLastLinkIsKnown_SkipsTheRetie()
    {
        var f = new RopeFixture();
        var group = f.Scene.CreateObject("Chains");
        var mutual = group.AddComponent<MutualConnectionController>();
        var held = Held(f, multiple: true);
        var swing = f.Scene.CreateObject("Swing");
        swing.AddComponent<PhysicsBody>();
        var swingHinge = swing.AddComponent<HingeLink>();
        mutual.hangingObj = swing;
        mutual.connectedRopes = 2;
        var main = Chain(f, "Main", 0, held, group, main: true);
        f.Sim.Step(3);
        main.Object.GetChild(0).GetComponent<ChainLink>()!.Cut();
        Assert.Null(swingHinge.ConnectedBody);
        Assert.Contains(f.Log, m => m.StartsWith("main chain cut before its last link is known"));
    }

    /// <summary>With a mouse a link breaks only while the primary button is held: entering it with
    /// the button down, or pressing over it. Hovering breaks nothing, and nothing breaks while paused.</summary>
    [Theory]
    [InlineData("hover", 0)]
    [InlineData("held", 1)]
    [InlineData("press over", 1)]
    [InlineData("held while paused", 0)]
    public void PointerOnALink_CutsIt_OnlyWithTheButtonHeld_Once(string how, int cuts)
    {
        var f = new RopeFixture();
        var held = Held(f, multiple: false);
        var chain = Chain(f, "Chain", 0, held, null);
        f.Sim.Step(3);
        var link = chain.Object.GetChild(0);
        int heard = 0;
        CutEvents.Cut += _ => heard++;
        var p = f.Screen(link.Transform.WorldPosition);
        // Script times are offsets from the unscaled clock, which still runs when Scale is 0, so
        // the paused case receives the same input.
        double t = f.Sim.Time.UnscaledTime;
        // Pressed in the corner, away from the link, so that the button is already down when the
        // pointer enters. "held while paused" matches this test and the next one.
        if (how.StartsWith("held")) f.Sim.Script.Press(t + 0.01, 10, 10);
        if (how.EndsWith("paused")) f.Sim.Time.Scale = 0;
        f.Sim.Script.Move(t + 0.02, 10, 10).Move(t + 0.05, p.X, p.Y);
        // The pointer has been on the link since 0.05 s, so here the press itself has to cut,
        // without a new entry.
        if (how == "press over") f.Sim.Script.Press(t + 0.08, p.X, p.Y);
        // Leaves and enters a second time, so a cut that could repeat would be heard twice.
        f.Sim.Script.Move(t + 0.1, 10, 10).Move(t + 0.15, p.X, p.Y).Release(t + 0.2, p.X, p.Y);
        f.Sim.RunSeconds(0.3);
        Assert.Equal(cuts, heard);
        Assert.Equal(cuts == 1, link.IsDestroyed);
    }
}
