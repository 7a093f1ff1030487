/*
 * Runs small headless simulations to check joints, rays, pointer events, camera conversions and
 * what happens to colliders when their body is removed. A test builds its scene inside
 * `sim.Build`, mostly from the fixture's boxes and balls, and keeps references to objects it needs
 * later. It then steps the simulation so that bodies, joints and colliders take effect, changes
 * something at run time where that is the point, steps again and checks positions or events. With
 * the fixture's default frame of 0.02 s, 50 steps are one second, which is how the step counts and
 * distances below relate.
 */
using System.Numerics;
using Ropefall.Platform.Input;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using static Ropefall.Platform.Tests.Physics.PhysicsFixture;

namespace Ropefall.Platform.Tests.Physics;

public class JointAndRayTests
{
    /// <summary>A chain of <paramref name="links"/> limited ball joints from a kinematic anchor, holding a 1 kg box.</summary>
    private static (SceneObject anchor, List<SceneObject> links, SceneObject weight) Chain(Scene s, int links, float spacing = 0.25f)
    {
        // The anchor is a body without a collider, so it holds the chain without touching
        // anything.
        var anchor = new SceneObject("Anchor");
        anchor.Transform.LocalPosition = new(0, 10, 0);
        s.Add(anchor);
        anchor.AddComponent<PhysicsBody>().IsKinematic = true;
        var list = new List<SceneObject>();
        PhysicsBody previous = anchor.GetComponent<PhysicsBody>()!;
        for (int i = 1; i <= links; i++)
        {
            var link = new SceneObject("Joint_" + i) { Layer = 11 };
            // Parented before the world position is set, so the position holds whatever the
            // anchor's own offset. The anchor does not move, so links are carried by their joints
            // and not by the hierarchy.
            link.SetParent(anchor);
            link.Transform.WorldPosition = new(0, 10 - i * spacing, 0);
            var body = link.AddComponent<PhysicsBody>();
            body.Mass = 0.1f;
            body.Drag = 0.1f;
            var sphere = link.AddComponent<SphereVolume>();
            // Spheres 0.2 across at the default spacing of 0.25 leave a gap between neighbours at
            // rest, and as triggers they do not push each other apart.
            sphere.Radius = 0.1f;
            sphere.IsTrigger = true;
            // Each joint sits on the lower body and points up to the one before it; the first
            // points to the anchor. Destroying a link therefore leaves the next link's joint
            // without its partner.
            link.AddComponent<LimitedBallJoint>().ConnectedBody = previous;
            previous = body;
            list.Add(link);
        }
        // The weight hangs one spacing below the last link: with 20 links at 0.25 it starts at 10
        // - 21 * 0.25 = 4.75.
        var weight = Box(s, "Weight", new(0, 10 - (links + 1) * spacing, 0), new(0.4f, 0.4f, 0.4f), body: true);
        weight.GetComponent<PhysicsBody>()!.Mass = 1f;
        weight.AddComponent<LimitedBallJoint>().ConnectedBody = previous;
        return (anchor, list, weight);
    }

    /// <summary>
    /// Sums the distances from anchor through the links to the weight on every step after the first
    /// 500, and compares the worst case with the built length.
    /// </summary>
    [Fact]
    public void ChainOf20_Holding1kg_StaysStableFor30Seconds()
    {
        var sim = NewSim();
        List<SceneObject> links = null!;
        SceneObject weight = null!;
        sim.Build(s => (_, links, weight) = Chain(s, 20));
        weight.GetComponent<PhysicsBody>()!.Velocity = new Vector3(2, 0, 0); // set it swinging
        // 20 links and the weight make 21 gaps, 5.25 in all.
        float natural = 21 * 0.25f;
        float maxSpeed = 0, maxStretch = 0;
        for (int i = 0; i < 1500; i++)
        {
            sim.Step();
            // The first 500 steps are 10 of the 30 seconds; the sideways push may stretch and
            // speed up the chain there without counting.
            if (i < 500) continue; // after the first swing
            foreach (var l in links) maxSpeed = MathF.Max(maxSpeed, l.GetComponent<PhysicsBody>()!.Velocity.Length());
            float length = 0;
            var prev = new Vector3(0, 10, 0);
            foreach (var l in links) { length += Vector3.Distance(prev, l.Transform.WorldPosition); prev = l.Transform.WorldPosition; }
            length += Vector3.Distance(prev, weight.Transform.WorldPosition);
            // The maximum starts at 0, so a slack chain counts as no stretch. The limit of 0.02
            // allows a length of about 5.355.
            maxStretch = MathF.Max(maxStretch, length / natural - 1);
        }
        Assert.InRange(maxSpeed, 0, 12f);
        Assert.InRange(maxStretch, -1f, 0.02f);
        // Guards against a chain that is calm and unstretched but in the wrong place: at rest the
        // weight is near 4.75, well under 7.
        Assert.True(weight.Transform.WorldPosition.Y < 10 - 3f, "the weight still hangs below the anchor");
    }

    [Fact]
    public void DestroyingAMiddleLink_LetsTheLowerPartFall()
    {
        var sim = NewSim();
        List<SceneObject> links = null!;
        SceneObject weight = null!;
        sim.Build(s => (_, links, weight) = Chain(s, 8));
        sim.Step(50);
        var hang = weight.Transform.WorldPosition.Y;
        // `links[3]` is Joint_4, since names count from 1. Its own joint up to Joint_3 goes with
        // it, and Joint_5 loses the body it was connected to.
        sim.Loop.Destroy(links[3]);
        sim.Step(60);
        Assert.True(weight.Transform.WorldPosition.Y < hang - 3f);
        // `links[1]` is Joint_2, built at 9.5 above the cut, so it must stay near that height
        // while the weight drops.
        Assert.True(links[1].Transform.WorldPosition.Y > 9f, "the upper part still hangs");
        // Joint_5 still exists, but its joint must report that its connected body has gone.
        Assert.True(links[4].GetComponent<LimitedBallJoint>()!.IsBroken);
    }

    [Fact]
    public void SpringJointedObject_ReleasedByConnectingNoneAndSpring0_Falls()
    {
        var sim = NewSim();
        SceneObject holder = null!, bob = null!;
        sim.Build(s =>
        {
            holder = Box(s, "Holder", new(0, 5, 0), new(0.2f, 0.2f, 0.2f), body: true, kinematic: true);
            bob = Box(s, "Bob", new(0, 4, 0), new(0.3f, 0.3f, 0.3f), body: true);
            var spring = bob.AddComponent<SpringLink>();
            spring.Spring = 200;
            spring.Damper = 5;
            spring.ConnectedBody = holder.GetComponent<PhysicsBody>();
        });
        sim.Step(100);
        // After two seconds the bob must hang near its starting height of 4; without a working
        // spring it would have fallen far below 3.5.
        Assert.InRange(bob.Transform.WorldPosition.Y, 3.5f, 4.2f);
        var link = bob.GetComponent<SpringLink>()!;
        // The component stays on the bob and only its values change, so the fall shows that edits
        // to a live spring reach the running simulation.
        link.ConnectedBody = null;
        link.Spring = 0;
        sim.Step(50);
        Assert.True(bob.Transform.WorldPosition.Y < 1f);
    }

    [Fact]
    public void Hinge_ConnectedBodyChangedAtRunTime_HoldsOnTheNewBody()
    {
        var sim = NewSim();
        SceneObject a = null!, b = null!, sign = null!;
        sim.Build(s =>
        {
            a = Box(s, "A", new(-1, 5, 0), new(0.2f, 0.2f, 0.2f), body: true, kinematic: true);
            b = Box(s, "B", new(1, 8, 0), new(0.2f, 0.2f, 0.2f), body: true, kinematic: true);
            sign = Box(s, "Sign", new(-1, 4.5f, 0), new(0.5f, 0.5f, 0.1f), body: true);
            var hinge = sign.AddComponent<HingeLink>();
            // The anchor is in the sign's local space: 4.5 + 0.5 = 5, the centre of holder A, a
            // quarter unit above the sign's top edge.
            hinge.Anchor = new(0, 0.5f, 0);
            hinge.ConnectedBody = a.GetComponent<PhysicsBody>();
        });
        sim.Step(50);
        Assert.InRange(sign.Transform.WorldPosition.Y, 4f, 5f);
        // Reconnected while B is still at (1, 8, 0); B is moved to A's old place before the next
        // step, so the sign has no reason to jump.
        sign.GetComponent<HingeLink>()!.ConnectedBody = b.GetComponent<PhysicsBody>();
        b.Transform.WorldPosition = new(-1, 5, 0); // the new holder stands where the old one was
        sim.Step(20);
        // With A out of the simulation only the link to B can hold the sign. Had the hinge stayed
        // on A, the sign would fall out of the range during the next second.
        a.GetComponent<PhysicsBody>()!.Enabled = false;
        sim.Step(50);
        Assert.InRange(sign.Transform.WorldPosition.Y, 4f, 5f);
    }

    [Fact]
    public void Raycast_NearestHit_Triggers_Length_Mask_AndIgnoreRaycast()
    {
        var sim = NewSim();
        sim.Build(s =>
        {
            // The boxes are 0.2 thick, so their near faces lie at 1.9, 2.9 and 4.9 along the ray
            // from the origin.
            Box(s, "TriggerNear", new(0, 0, -2), new(1, 1, 0.2f), trigger: true);
            Box(s, "Ignored", new(0, 0, -3), new(1, 1, 0.2f), layer: LayerTable.IgnoreRaycast);
            Box(s, "Solid", new(0, 0, -5), new(1, 1, 0.2f), layer: 8);
        });
        sim.Step();
        var world = PhysicsWorld.For(sim.Scene);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);
        // With default arguments triggers count, so the nearest box wins, and its normal points
        // back towards the ray's start.
        Assert.True(world.Raycast(ray, out var hit));
        Assert.Equal("TriggerNear", hit.Object.Name);
        Assert.Equal(1.9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal);
        // Skipping triggers leaves the box at 2.9 as the nearest, yet the one at 4.9 is hit: the
        // default mask leaves out the IgnoreRaycast layer.
        Assert.True(world.Raycast(ray, out hit, includeTriggers: false));
        Assert.Equal("Solid", hit.Object.Name);
        // A collider without a body reports its own transform as the body's.
        Assert.Equal(hit.Object.Transform, hit.BodyTransform);
        // Both lengths stop short of the first face they could hit: 1.5 before 1.9, and 4 before
        // 4.9 on layer 8.
        Assert.False(world.Raycast(ray, out _, maxDistance: 1.5f));
        Assert.False(world.Raycast(ray, out _, layerMask: 1 << 8, maxDistance: 4f));
        // Naming the layer in the mask makes its colliders hittable again.
        Assert.True(world.Raycast(ray, out hit, layerMask: 1 << LayerTable.IgnoreRaycast, includeTriggers: false));
        Assert.Equal("Ignored", hit.Object.Name);
    }

    /// <summary>
    /// Counts the calls of each pointer hook, so tests can tell one entry from the repeated calls
    /// that follow while the pointer stays.
    /// </summary>
    private sealed class PointerLog : Behaviour
    {
        public int Enter, Over, Drag;
        protected internal override void OnPointerEnter() => Enter++;
        protected internal override void OnPointerOver() => Over++;
        protected internal override void OnPointerDrag() => Drag++;
    }

    [Fact]
    public void PointerEnter_FiresOnceWhenThePointerMovesOntoACollider()
    {
        var sim = NewSim();
        // The pointer starts off the link, is pressed on it at 0.2, shifts slightly while held, is
        // released at 0.5, leaves at 0.6 and returns at 0.8. The screen's centre is (640, 360),
        // where the camera looks straight at the link.
        sim.Script.Move(0.0, 100, 100).Press(0.2, 640, 360).Move(0.3, 645, 362).Release(0.5, 645, 362).Move(0.6, 100, 100).Move(0.8, 640, 360);
        PointerLog log = null!;
        sim.Build(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Tag = ViewCamera.MainTag;
            cam.Transform.LocalPosition = new(0, 0, 10);
            cam.AddComponent<ViewCamera>();
            var link = Box(s, "Link", Vector3.Zero, new(1, 1, 1), body: true, kinematic: true, trigger: true);
            log = link.AddComponent<PointerLog>();
        });
        // Stops between the departure at 0.6 and the return at 0.8, so exactly one entry has
        // happened, and the move within the link must not count as another.
        sim.RunSeconds(0.7);
        Assert.Equal(1, log.Enter);
        Assert.True(log.Over > 5);
        Assert.True(log.Drag > 5);
        sim.RunSeconds(0.2);
        Assert.Equal(2, log.Enter);
    }

    /// <summary>With no pointer hook anywhere no ray is cast: one added later (to the object already
    /// under the pointer) gets its events from its first frame, and ending one leaves the others theirs.</summary>
    [Fact]
    public void PointerHooks_AddedLater_GetEvents_AndEndingOneLeavesTheOthers()
    {
        var sim = NewSim();
        sim.Script.Move(0.0, 640, 360);
        SceneObject link = null!;
        sim.Build(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Tag = ViewCamera.MainTag;
            cam.Transform.LocalPosition = new(0, 0, 10);
            cam.AddComponent<ViewCamera>();
            link = Box(s, "Link", Vector3.Zero, new(1, 1, 1), body: true, kinematic: true, trigger: true);
        });
        // Ten frames pass with the pointer already on the link and no hook to hear it; the hooks
        // added next must still get an entry.
        sim.Step(10);
        var first = link.AddComponent<PointerLog>();
        var second = link.AddComponent<PointerLog>();
        sim.Step(3);
        // Three frames give one enter and three overs, so the entering frame also counts as an
        // over.
        Assert.Equal((1, 3), (first.Enter, first.Over));
        Assert.Equal((1, 3), (second.Enter, second.Over));
        sim.Loop.Destroy(first);
        sim.Step(3);
        // The survivor gains three overs but no new enter: removing its neighbour must not restart
        // the hover.
        Assert.Equal((1, 6), (second.Enter, second.Over));
    }

    [Fact]
    public void Camera_ScreenToRay_AndBack()
    {
        var sim = NewSim();
        ViewCamera cam = null!;
        sim.Build(s =>
        {
            var o = s.CreateObject("Camera");
            o.Transform.LocalPosition = new(0, 2, 10);
            cam = o.AddComponent<ViewCamera>();
        });
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(-1f, centre.Direction.Z, 4);
        // Z is the depth in front of the camera, so converting to the world and back must return
        // both the pixel and the depth of 10.
        var world = cam.ScreenToWorldPoint(new Vector3(900, 100, 10));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(900, back.X, 1);
        Assert.Equal(100, back.Y, 1);
        Assert.Equal(10, back.Z, 3);
        // Screen y grows downwards and viewport y upwards, so the top row 0 becomes 1; x 640 of
        // 1280 becomes 0.5.
        Assert.Equal(new Vector3(0.5f, 1f, 0), cam.ScreenToViewportPoint(new Vector3(640, 0, 0)));
    }
}

/// <summary>
/// Checks which body a collider belongs to, as seen by contacts, by copies and by ray hits, when
/// the body is destroyed or sits on a parent.
/// </summary>
public class BodyRemovalTests
{
    [Fact]
    public void BodyRemovedAtRunTime_LeavesItsColliderBehindAsStatic()
    {
        var sim = PhysicsFixture.NewSim();
        SceneObject dragon = null!, ball = null!;
        sim.Build(s =>
        {
            dragon = PhysicsFixture.Box(s, "Dragon", new Vector3(0, 2, 0), new Vector3(2, 0.5f, 2), body: true, kinematic: true);
            ball = PhysicsFixture.Ball(s, "Ball", new Vector3(0, 4, 0), 0.3f);
        });
        sim.Step(5);
        var body = dragon.GetComponent<PhysicsBody>()!;
        sim.Loop.Destroy(body);
        sim.Step();
        Assert.True(body.IsDestroyed);
        Assert.Null(dragon.GetComponent<BoxVolume>()!.AttachedBody);
        sim.Step(150);
        // The box's top is at 2 + 0.25 = 2.25, so a ball of radius 0.3 rests with its centre near
        // 2.55.
        Assert.InRange(ball.Transform.WorldPosition.Y, 2.4f, 2.7f); // it landed on the collider left behind
        Assert.Equal(2f, dragon.Transform.WorldPosition.Y);
    }

    /// <summary>A body of several colliders leaves them all behind; a copy made of a live body
    /// holds its own colliders only, before and after the original's body goes.</summary>
    [Fact]
    public void BodyOfSeveralColliders_LeavesThemAll_AndACopyOfALiveBodyHoldsItsOwn()
    {
        var sim = PhysicsFixture.NewSim();
        SceneObject cart = null!, wheel = null!;
        sim.Build(s =>
        {
            cart = PhysicsFixture.Box(s, "Cart", new Vector3(0, 2, 0), new Vector3(2, 0.5f, 1), body: true, kinematic: true);
            // The wheel has no body of its own, so its collider joins the cart's. Its position is
            // local to the cart, which puts it at (1, 1.5, 0).
            wheel = PhysicsFixture.Box(s, "Wheel", new Vector3(1, -0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: cart);
        });
        sim.Step(2);
        // Copied after stepping, when the cart's body already holds its colliders; the copy must
        // gather its own and not share those. It stands 5 units away, clear of the original.
        var copy = sim.Loop.Instantiate(new SceneTemplate("cart", cart), new Vector3(5, 2, 0), Quaternion.Identity);
        sim.Step(2);
        var copyBody = copy.GetComponent<PhysicsBody>()!;
        BoxVolume[] originals = [cart.GetComponent<BoxVolume>()!, wheel.GetComponent<BoxVolume>()!];
        BoxVolume[] copies = [copy.GetComponent<BoxVolume>()!, copy.Find("Wheel")!.GetComponent<BoxVolume>()!];
        Assert.All(originals, c => Assert.Same(cart.GetComponent<PhysicsBody>(), c.AttachedBody));
        Assert.All(copies, c => Assert.Same(copyBody, c.AttachedBody));

        sim.Loop.Destroy(cart.GetComponent<PhysicsBody>()!);
        sim.Step();
        // Each collider must get a static body of its own, the wheel included, though the
        // destroyed body was on its parent.
        Assert.All(originals, c => Assert.True(c.AttachedBody is null && c.OwnStaticBody is not null, c.Object.Name));
        Assert.All(copies, c => Assert.Same(copyBody, c.AttachedBody));
        // Compares order as well as content: the root's collider first, then the wheel's, with
        // none of the original's.
        Assert.Equal(copies, copyBody.AttachedColliders);

        sim.Loop.Destroy(copyBody);
        sim.Step();
        Assert.All(copies, c => Assert.True(c.AttachedBody is null && c.OwnStaticBody is not null, c.Object.Name));
    }

    [Fact]
    public void ColliderOnAChildOfABody_ReportsTheBodysTransformToRays()
    {
        var sim = PhysicsFixture.NewSim();
        SceneObject cart = null!;
        sim.Build(s =>
        {
            cart = new SceneObject("Gunman");
            cart.Transform.LocalPosition = new Vector3(0, 0, -5);
            s.Add(cart);
            cart.AddComponent<PhysicsBody>().IsKinematic = true;
            // The arm sits at the parent's origin, so its near face is at z = -4.5 on the ray's
            // path. The parent has no collider, so only the arm can be hit.
            PhysicsFixture.Box(s, "Arm", new Vector3(0, 0, 0), new Vector3(1, 1, 1), parent: cart);
        });
        sim.Step(2);
        Assert.True(PhysicsWorld.For(sim.Scene).Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out var hit));
        Assert.Equal("Arm", hit.Object.Name);
        // The hit names the child as its object but gives the transform of the parent that carries
        // the body.
        Assert.Same(cart.Transform, hit.BodyTransform);
    }
}
