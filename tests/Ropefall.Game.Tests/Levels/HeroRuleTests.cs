/*
 * Checks what the hero does when it touches things, lands, walks, is paused or dies, and which end
 * page and result the manager then gives. Most tests build a LevelFixture, let it run 1.2 s, place
 * a collider or waypoint event, call Release to drop the hero and run until its state changes.
 * Hazard and BelowHero put a tagged box in the path of the fall. Deaths and pauses show their page
 * only after a delay, so the tests run on past it; the Level 5 test plays a shipped level from an
 * input script instead.
 */
using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Game.enemies;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Levels;

public class HeroRuleTests
{
    /// <summary>A collider of <paramref name="tag"/> under the falling (or walking) hero.</summary>
    private static SceneObject Hazard(LevelFixture f, string tag, bool trigger, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(tag + "Thing") { Tag = tag, Layer = layer };
        o.SetParent(f.ActiveLevel, false);
        // Set after parenting, because SetParent without keeping the world placement would move
        // the box along with the level.
        o.Transform.WorldPosition = at;
        var box = o.AddComponent<BoxVolume>();
        box.Size = new Vector3(2, 0.6f, 2);
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Reads the hero's position at the moment of the call, so call it once the hero hangs where it
    /// will fall from. A box from Hazard, 0.6 high, then has its top 1.7 below the hero's centre.
    /// </summary>
    private static Vector3 BelowHero(LevelFixture f) => f.Hero.Transform.WorldPosition - new Vector3(0, 2, 0);

    /// <summary>
    /// Spike is listed both as a solid and as a trigger, since touching either kind must kill. The
    /// two water tags kill without blood, and the last two rows let the hero fall through to the
    /// ground and walk.
    /// </summary>
    [Theory]
    [InlineData("Spike", false, PlayerState.dead, true)]
    [InlineData("Spike", true, PlayerState.dead, true)]
    [InlineData("water", true, PlayerState.dead, false)]
    [InlineData("Bullet", true, PlayerState.dead, true)]
    [InlineData("fire", true, PlayerState.dead, true)]
    [InlineData("Barrels", true, PlayerState.dead, true)]
    [InlineData("WaterGapFill", true, PlayerState.dead, false)]
    [InlineData("Walk", true, PlayerState.running, false)]
    [InlineData("Untagged", true, PlayerState.running, false)]
    public void FallingOntoATaggedCollider_AppliesItsRule(string tag, bool trigger, PlayerState state, bool blood)
    {
        var f = new LevelFixture();
        f.Sim.RunSeconds(1.2);
        var thing = Hazard(f, tag, trigger, BelowHero(f));
        f.Sim.Step(2);
        f.Release();
        // The result is ignored on purpose: the harmless rows never reach dead and simply use up
        // the whole second, which gives the hero time to land.
        f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.dead, 1.0);
        var deathAt = f.Sim.Time.UnscaledTime;
        f.Sim.RunSeconds(0.1);
        Assert.Equal(state, f.Hero.myPlayerState);
        Assert.Equal(blood, f.Hero.bloodObj!.ActiveSelf);
        Assert.Equal(state == PlayerState.running, f.Hero.myPathMover!.IsMoving); // a harmless trigger: it lands and walks
        switch (tag)
        {
            // The hero's own box turns into a trigger, so it no longer rests on solids and can
            // sink.
            case "water": Assert.True(f.Hero.Object.GetComponent<BoxVolume>()!.IsTrigger); break;
            case "fire": Assert.True(f.Hero.fireObj!.ActiveSelf); break;
            case "Barrels": Assert.False(thing.ActiveSelf); break;
            // Here the body is frozen instead, so the hero does not sink.
            case "WaterGapFill": Assert.True(f.Hero.myRgb!.IsKinematic); break;
        }
        if (state == PlayerState.dead)
        {
            // The fail page comes 2 s after a WaterGapFill death and 3 s after the others.
            float page = tag == "WaterGapFill" ? 2f : 3f;
            // Runs to 0.1 s before the page is due, allowing for the time already spent since the
            // death: for a 3 s page that is 2.8 s more. The next 0.2 s then cross the due moment.
            f.Sim.RunSeconds(deathAt + page - 0.1 - f.Sim.Time.UnscaledTime);
            Assert.False(f.Gm.levelFailPage!.ActiveSelf);
            f.Sim.RunSeconds(0.2);
            Assert.True(f.Gm.levelFailPage.ActiveSelf);
        }
    }

    [Fact]
    public void Drowning_SinksToTheWatersFloor_AndStaysThere_WithASplash()
    {
        var f = new LevelFixture();
        f.Sim.RunSeconds(1.2);
        // The box is made 3 high below, so the extra 1.5 puts its surface 2 under the hero's
        // centre and its floor 5 under it.
        var water = Hazard(f, "water", true, BelowHero(f) - new Vector3(0, 1.5f, 0));
        water.GetComponent<BoxVolume>()!.Size = new Vector3(4, 3, 4);
        var splash = new SceneObject("Splash") { };
        splash.SetParent(water, false);
        // Hidden at first, so that only the drowning can have shown it.
        splash.SetActive(false);
        f.Sim.Step(2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.dead, 1.0));
        Assert.True(splash.ActiveSelf);
        Assert.False(f.Hero.bloodObj!.ActiveSelf);
        // Longer than the 3 s delay of the fail page, and long enough for the hero to come to rest
        // on the floor.
        f.Sim.RunSeconds(4);
        float floor = water.GetComponent<BoxVolume>()!.WorldBounds().Min.Y;
        float middle = f.Hero.Transform.WorldPosition.Y;
        // The hero's centre rests LyingHeight above the floor; a hero that kept sinking would end
        // below this range.
        Assert.InRange(middle, floor + CharacterController.LyingHeight - 0.01f, floor + CharacterController.LyingHeight + 0.05f);
        Assert.True(f.Gm.levelFailPage!.ActiveSelf);
    }

    [Fact]
    public void LandingOnGround_StartsTheWalkOnce_FromWaypoint0()
    {
        var f = new LevelFixture();
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.running, 3));
        Assert.Contains("running ...", f.Sim.LogSink.Messages);
        // From the landing on the path mover carries the hero, so physics must neither push it nor
        // pull it down.
        Assert.True(f.Hero.myRgb!.IsKinematic);
        Assert.False(f.Hero.myRgb.UseGravity);
        Assert.Equal("Walk", f.Hero.myAnim!.CurrentState);
        // Contact with the ground goes on after the landing, and it must not start the walk a
        // second time.
        Assert.Single(f.Sim.LogSink.Messages, m => m == "running ...");
        Assert.Contains(f.Sim.LogSink.Messages, m => m.StartsWith(" Collided to tag : Ground__name : Ground"));
    }

    [Fact]
    public void Jumper_RestartsAtWaypoint12_Once_AndFewerWaypointsMeanTheLast()
    {
        var f = new LevelFixture(waypoints: 5);
        f.Sim.RunSeconds(1.2);
        var jumperParent = new SceneObject("JumperProp");
        jumperParent.SetParent(f.ActiveLevel, false);
        var model = new SceneObject("JumperModel");
        model.SetParent(jumperParent, false);
        var jumper = new SceneObject("Jumper") { Tag = "Jumper" };
        jumper.SetParent(jumperParent, false);
        // Placed right on the hanging hero, so the two overlap without a release or a fall.
        jumper.Transform.WorldPosition = f.Hero.Transform.WorldPosition;
        var box = jumper.AddComponent<BoxVolume>();
        box.IsTrigger = true;
        f.Sim.Step(3);
        Assert.Contains("jump please", f.Sim.LogSink.Messages);
        Assert.Equal(4, f.Hero.myPathMover!.LastReached); // 12 clamps to the last of 5 waypoints
        Assert.True(f.Hero.IsJumping);
        // Ten more frames near the trigger must not set off a second jump.
        f.Sim.Step(10);
        Assert.Single(f.Sim.LogSink.Messages, m => m == "jump please");
    }

    [Fact]
    public void PauseMe_KeepsTheState_AndTheManagerShowsTheFailPage2sLater()
    {
        var f = new LevelFixture();
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.running, 3));
        f.Hero.PauseMe();
        // A pause stops the mover only; code that reads the state still sees a running hero.
        Assert.Equal(PlayerState.running, f.Hero.myPlayerState);
        Assert.True(f.Hero.myPathMover!.IsPaused);
        // The message is logged at Error level although this is the expected course, so an error
        // entry here does not mean a failed run.
        Assert.Contains(f.Sim.LogSink.Entries, e => e.Message == "ShowLevelFail with invoke" && e.Level == Platform.Log.LogLevel.Error);
        f.Sim.RunSeconds(2.1);
        Assert.True(f.Gm.levelFailPage!.ActiveSelf);
    }

    /// <summary>PauseMe bound to waypoint 2 (as levels bind it): the hero stops there and the level
    /// fails. Once the mover's next leg undid the pause: the hero walked on and won, and both
    /// pages showed.</summary>
    [Fact]
    public void PauseMe_BoundToAWaypoint_HoldsTheHeroThere_AndOnlyTheFailPageShows()
    {
        var f = new LevelFixture(waypoints: 6);
        var mover = f.Hero.myPathMover!;
        // Bound before the release, so the event is in place when the walk gets to waypoint 2. The
        // operation is looked up by name and called without an argument.
        mover.Events.Add(new Platform.Motion.WaypointEvent
        {
            Waypoint = 2,
            Calls = [new OperationBinding(f.Hero, OperationTable.For(typeof(CharacterController)).Find("PauseMe")!, null)],
        });
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => mover.LastReached == 2, 5), "the hero never reached waypoint 2");
        var at = f.Hero.Transform.WorldPosition;
        // Long enough for the fail page, due 2 s after the pause, and for a hero that walked on to
        // be noticed by its position or its last waypoint.
        f.Sim.RunSeconds(4);
        Assert.True(mover.IsPaused);
        Assert.True(Vector3.Distance(at, f.Hero.Transform.WorldPosition) < 1e-3f, "the hero walked on");
        Assert.Equal(2, mover.LastReached);
        Assert.True(f.Gm.levelFailPage!.ActiveSelf);
        Assert.False(f.Gm.levelCompletePage!.ActiveSelf);
        Assert.Equal("lost", f.Gm.Result);
    }

    /// <summary>A death within 2 s of the arrival cancels the complete page and shows the fail
    /// page: the level counts as lost (the result once stayed "won").</summary>
    [Fact]
    public void ADeathJustAfterTheArrival_ShowsTheFailPage_AndTheResultIsLost()
    {
        var f = new LevelFixture();
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.reachDestination, 10), "the hero did not arrive");
        Assert.Equal("won", f.Gm.Result);
        // One second is inside the 2 s before the complete page would show, so that page is still
        // pending when the hero dies.
        f.Sim.RunSeconds(1.0);
        f.Hero.PlayerDead(false);
        // The result changes within the call, before another frame runs and well before the fail
        // page appears.
        Assert.Equal("lost", f.Gm.Result);
        f.Sim.RunSeconds(3.5);
        Assert.True(f.Gm.levelFailPage!.ActiveSelf);
        Assert.False(f.Gm.levelCompletePage!.ActiveSelf);
        Assert.Equal("lost", f.Gm.Result);
    }

    /// <summary>Level 5 lost as its losing script plays it: the short rope first, then the long
    /// one at the far end of its swing. The hero lands on the grass beyond the spikes and walks from
    /// there to the path's start, into the spikes. It was once put on the path's start at once,
    /// past the spikes, and won.</summary>
    [Fact]
    public void Level5_ALandingBeyondTheSpikes_WalksFromThere_IntoThem()
    {
        var script = Platform.Input.ScriptedInput.FromFile(Path.Combine(Content.ShippedContentTests.ContentRoot, "levels", "level05.losing.json"));
        var sim = LevelPlaythroughTests.Start(5, script);
        var hero = CharacterController.instance!;
        // Overwritten on each poll while the hero still hangs, so it ends as the last position
        // before the landing. Reading it afterwards would hide a jump made in the landing frame
        // itself.
        var landed = hero.Transform.WorldPosition;
        Assert.True(sim.RunUntil(() =>
        {
            if (hero.myPlayerState != PlayerState.hanging) return true;
            landed = hero.Transform.WorldPosition;
            return false;
        }, 10), "the hero never landed");
        Assert.True(landed.X < -5.5f, $"the hero landed at {landed}, not beyond the spikes"); // the grass on the left
        sim.RunSeconds(0.1);
        // Walking covers less than half a unit in 0.1 s, so a larger change means that the hero
        // was moved and did not walk.
        Assert.True(MathF.Abs(hero.Transform.WorldPosition.X - landed.X) < 0.5f, $"the hero jumped from {landed} to {hero.Transform.WorldPosition}");
        Assert.True(sim.RunUntil(() => GameManager.OnDone, 20), "the level did not end");
        Assert.Equal(PlayerState.dead, hero.myPlayerState);
        Assert.Equal("lost", GameManager.instance!.Result);
        Assert.InRange(hero.Transform.WorldPosition.X, -6.0f, 2.5f); // at the spikes
    }

    /// <summary>A hero landing 4 units before the path's start walks there on the ground: past
    /// nothing it reaches waypoint 0 and walks the path; with spikes between it dies on them.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALandingBeforeThePathsStart_WalksToIt_MeetingWhatLiesBetween(bool spikes)
    {
        var f = new LevelFixture();
        // Moves the hero together with its parent, 4 units to the left of the path's start at x =
        // 0, before it is released.
        f.Hero.Object.Parent!.Transform.WorldPosition = new Vector3(-4, 6, 0);
        // The box spans x from -3 to -1 and stands on the ground, its centre being 0.3 up and its
        // height 0.6. The hero meets it halfway.
        if (spikes) Hazard(f, "Spike", trigger: false, new Vector3(-2, 0.3f, 0));
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState != PlayerState.hanging, 3), "the hero never landed");
        Assert.True(f.Hero.Transform.WorldPosition.X < -3.5f, $"the hero stood at {f.Hero.Transform.WorldPosition} on landing");
        // LastReached is -1 until a waypoint has been reached, which shows that the hero has
        // landed but is not yet on the path.
        Assert.Equal(-1, f.Hero.myPathMover!.LastReached);
        f.Sim.RunSeconds(3);
        if (spikes)
        {
            Assert.Equal(PlayerState.dead, f.Hero.myPlayerState);
            // The hero dies at the near side of the spikes, before their middle at x = -2.
            Assert.InRange(f.Hero.Transform.WorldPosition.X, -4f, -2f);
            Assert.Equal(-1, f.Hero.myPathMover.LastReached);
        }
        else
        {
            Assert.NotEqual(PlayerState.dead, f.Hero.myPlayerState);
            // Waypoint 1 or later shows that the hero went on along the path and did not stop at
            // its start.
            Assert.True(f.Hero.myPathMover.LastReached >= 1, $"the walk reached waypoint {f.Hero.myPathMover.LastReached}");
            Assert.True(f.Hero.myRgb!.IsKinematic);
        }
    }

    [Fact]
    public void IsBreak_DropsTheHero_WithNoCut()
    {
        var f = new LevelFixture();
        SwipeControlArj.mee!.isBreak = true;
        f.Sim.Step(2);
        // The reverse of the state after a landing: physics has the body again and gravity pulls
        // it down, though Release was never called.
        Assert.False(f.Hero.myRgb!.IsKinematic);
        Assert.True(f.Hero.myRgb.UseGravity);
    }

    [Fact]
    public void AttackZone_OfALiveEnemy_Kills_AndTheEnemyAttacks_ButADeadOneDoesNot()
    {
        foreach (bool enemyDead in new[] { false, true })
        {
            var f = new LevelFixture();
            f.Sim.RunSeconds(1.2);
            var enemyObj = new SceneObject("Lion");
            enemyObj.SetParent(f.ActiveLevel, false);
            var ai = enemyObj.AddComponent<AiController>();
            ai.isDead = enemyDead;
            var zone = Hazard(f, "DeadTrigger", true, BelowHero(f));
            // Keeps the zone under the hero while making it a child of the enemy, which is what
            // ties the attack zone to its AiController.
            zone.SetParent(enemyObj, true);
            f.Sim.Step(2);
            f.Release();
            f.Sim.RunSeconds(1.0);
            // After a second the hero beside a dead enemy may still be falling, with the state
            // hanging, or already walking. Hanging is read as running here, so both pass and a
            // death does not.
            Assert.Equal(enemyDead ? PlayerState.running : PlayerState.dead, f.Hero.myPlayerState == PlayerState.hanging ? PlayerState.running : f.Hero.myPlayerState);
            // A dead enemy keeps the state it was created with, none, because the touch must not
            // start an attack.
            Assert.Equal(enemyDead ? animType.none : animType.attack, ai.aType);
        }
    }
}
