using Ropefall.Game.cutting;
using Ropefall.Game.enemies;
using Ropefall.Game.level;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.hero;

/// <summary>
/// The hero: its record and set-up, the release rule, its contact rules and deaths, and the
/// player additions of its path mover (the jump onto the ship and the arrival).
/// </summary>
public sealed class CharacterController : Behaviour, IPlayerPathHooks
{
    public static CharacterController? instance { get => GameState.Current.Hero; set => GameState.Current.Hero = value; }

    public PathMover? myPathMover;
    public PhysicsBody? myRgb;
    public SceneObject? bloodObj;
    public SceneObject? fireObj;
    public AnimationMachine? myAnim;
    public SceneObject[] allChars = [];
    public PlayerState myPlayerState;

    /// <summary>What killed the hero, in the fail page's words ("Spiked", "Drowned", …).</summary>
    public string deathCause = "";
    private SceneObject? _lastTouched;

    private bool _isjumping;
    private bool _approaching;
    /// <summary>The body of water the hero went into; it sinks to that water's floor and rests there.</summary>
    private SceneObject? _drowningIn;

    protected override void OnCreated()
    {
        instance = this;
        Log.Info("awake charcontroller");
    }

    protected override void OnFirstFrame()
    {
        myPlayerState = PlayerState.hanging;
        myPathMover = Object.GetComponent<PathMover>();
        myRgb = Object.GetComponent<PhysicsBody>();
        CallLater("SetCharStatistics", 1.0f);
    }

    /// <summary>Per-level set-up, 1 s after the first frame.</summary>
    [Operation]
    public void SetCharStatistics()
    {
        if (myPathMover is not null && LevelData.instance is { lvlPaths.Length: > 0 } level) myPathMover.Path = level.lvlPaths[0];
        var gm = GameManager.instance;
        int n = gm?.currentCharNum ?? 1;
        if (n >= 1 && n <= allChars.Length) myAnim = allChars[n - 1].GetComponent<AnimationMachine>() ?? allChars[n - 1].GetComponentInChildren<AnimationMachine>();
        if (bloodObj is not null && myAnim is not null) bloodObj.SetParent(myAnim.Object, keepWorldPlacement: true);
    }

    /// <summary>The release rule: a level that sets the cut handler's isBreak drops the hero at once.</summary>
    protected override void OnFrame()
    {
        if (SwipeControlArj.mee is { isBreak: true } && myPlayerState == PlayerState.hanging && myRgb is not null)
        {
            myRgb.IsKinematic = false;
            myRgb.UseGravity = true;
        }
        if (_drowningIn is not null) Sink();
        if (_approaching) Approach();
    }

    /// <summary>How close (horizontally) to the path's first waypoint the walk from the landing
    /// hands over to the path mover.</summary>
    public const float ApproachReach = 0.05f;

    /// <summary>
    /// The walk from the landing point to waypoint 0: the body stays dynamic under gravity and is
    /// driven across the ground at the mover's speed, so it falls into water or a gap and runs
    /// into spikes and enemies on the way. At the waypoint the path mover takes over.
    /// </summary>
    private void Approach()
    {
        var mover = myPathMover;
        if (myPlayerState != PlayerState.running || myRgb is null || mover is null) { _approaching = false; return; }
        if (mover.IsMoving)
        {
            // Something started the path already (a jumper): it leads from here.
            _approaching = false;
            HoldOnPath();
            return;
        }
        if (mover.Path is not { Count: > 0 } path) return; // the path comes with the set-up, 1 s after the start
        var to = path[0] - Transform.WorldPosition;
        to.Y = 0;
        float step = mover.Speed * Time.DeltaTime;
        if (to.Length() <= Math.Max(ApproachReach, step))
        {
            _approaching = false;
            HoldOnPath();
            mover.StartFromWaypoint(0);
            return;
        }
        var dir = System.Numerics.Vector3.Normalize(to);
        myRgb.Velocity = new System.Numerics.Vector3(dir.X * mover.Speed, myRgb.Velocity.Y, dir.Z * mover.Speed);
        if (mover.OrientToPath) Transform.WorldRotation = SceneTransform.LookRotation(dir, System.Numerics.Vector3.UnitY);
    }

    /// <summary>The walking hero is carried by its path mover: kinematic, no gravity.</summary>
    private void HoldOnPath()
    {
        if (myRgb is null) return;
        myRgb.Velocity = System.Numerics.Vector3.Zero;
        myRgb.UseGravity = false;
        myRgb.IsKinematic = true;
    }

    public bool IsApproaching => _approaching;

    /// <summary>A hero in water sinks slowly and comes to rest on the water's floor, so it stays in
    /// view instead of falling through the world (its collider is a trigger by now).</summary>
    private void Sink()
    {
        if (myRgb is null || myRgb.IsKinematic || _drowningIn is null) return;
        var water = _drowningIn.GetComponent<BoxVolume>();
        var body = Object.GetComponent<BoxVolume>();
        if (water is null || body is null || !_drowningIn.ActiveInHierarchy) { _drowningIn = null; return; }
        // The dead hero lies down about its middle, so it rests with that just above the floor
        // (in a shallow pond a standing height would leave the body on the surface).
        float rest = water.WorldBounds().Min.Y + LyingHeight;
        float at = Transform.WorldPosition.Y;
        if (at > rest) return;
        myRgb.IsKinematic = true;
        Transform.WorldPosition += new System.Numerics.Vector3(0, rest - at, 0);
        _drowningIn = null;
    }

    /// <summary>Height of the lying hero's middle above what it lies on, in metres.</summary>
    public const float LyingHeight = 0.2f;

    /// <summary>Going into water: slowed by it, a splash where the hero broke the surface.</summary>
    private void Drown(SceneObject water)
    {
        _drowningIn = water;
        if (myRgb is not null)
        {
            myRgb.Drag = 4f;
            myRgb.AngularDrag = 4f;
        }
        if (water.Find("Splash") is { } splash)
        {
            var at = Transform.WorldPosition;
            splash.Transform.WorldPosition = new System.Numerics.Vector3(at.X, splash.Transform.WorldPosition.Y, at.Z);
            splash.SetActive(false);
            splash.SetActive(true);
        }
    }

    protected override void OnSolidContact(Contact contact)
    {
        var other = contact.OtherObject;
        _lastTouched = other;
        Log.Info(" Collided to tag : " + other.Tag + "__name : " + other.Name);
        if (other.CompareTag(Tags.Ground) && myPlayerState == PlayerState.hanging)
        {
            // NOTE: the hero walks from where it landed to the path's first waypoint, on its own
            // body along the ground, meeting what lies between (spikes, water, a gap, enemies);
            // put on waypoint 0 at once it would jump across the level past every hazard.
            _approaching = true;
            myPlayerState = PlayerState.running;
            myAnim?.SetTrigger("Walk");
            Log.Info("running ...");
        }
        if (other.CompareTag(Tags.Spike))
        {
            if (myRgb is not null) myRgb.AngularVelocity = Transform.Right;
            PlayerDead(false);
            Log.Info("Dead");
        }
    }

    protected override void OnTriggerContact(Contact contact)
    {
        var other = contact.OtherObject;
        _lastTouched = other;
        Log.Info("Triggered to : " + other.Tag);
        // Every rule that matches runs, in the table's order; a rule for the living sees a hero
        // that an earlier rule of the same contact has just killed as dead.
        foreach (var rule in _triggerRules)
            if (rule.Matches(this, other)) rule.Apply(this, other);
    }

    /// <summary>One rule of what touching a trigger does to the hero.</summary>
    private sealed record TriggerRule(Func<CharacterController, SceneObject, bool> Matches, Action<CharacterController, SceneObject> Apply);

    private static TriggerRule Tagged(string tag, Action<CharacterController, SceneObject> apply, bool whileAlive = false) =>
        new((hero, other) => other.CompareTag(tag) && (!whileAlive || hero.IsAlive), apply);

    /// <summary>The hero's trigger rules by the trigger's tag (the dragon's by its layer), in order.</summary>
    private static readonly TriggerRule[] _triggerRules =
    [
        new(static (hero, other) => hero.IsAlive && other.CompareTag(Tags.DeadTrigger), static (hero, other) => hero.MeetEnemy(other)),
        new(static (hero, other) => hero.IsAlive && other.Layer == hero.Physics.Layers.NameToLayer("Dragon"), static (hero, other) => hero.MeetDragon(other)),
        Tagged(Tags.Spike, static (hero, _) => hero.PlayerDead(false), whileAlive: true),
        Tagged(Tags.Water, static (hero, other) => hero.FallIntoWater(other), whileAlive: true),
        new(static (hero, other) => !hero._isjumping && other.CompareTag(Tags.Jumper), static (hero, other) => hero.Jump(other)),
        Tagged(Tags.Walk, static (hero, _) => hero.myAnim?.SetTrigger("Walk")),
        Tagged(Tags.Barrels, static (hero, other) => hero.HitBarrel(other)),
        Tagged(Tags.Fire, static (hero, _) => hero.Burn()),
        Tagged(Tags.WaterGapFill, static (hero, _) => hero.FallInWater(true)),
        Tagged(Tags.Bullet, static (hero, _) => hero.PlayerDead(false)),
    ];

    private bool IsAlive => myPlayerState != PlayerState.dead;

    /// <summary>An enemy's killing trigger: a living enemy stops, attacks, turns to the hero, and the hero dies.</summary>
    private void MeetEnemy(SceneObject trigger)
    {
        if (trigger.GetComponentInParents<AiController>() is not { isDead: false } enemy) return;
        enemy.myPathMover?.Stop();
        enemy.aType = animType.attack;
        enemy.AnimationBehaviour();
        enemy.SetDirectionOfAi();
        PlayerDead(false);
    }

    private void MeetDragon(SceneObject other)
    {
        PlayerDead(false);
        if (other.GetComponent<DragonHandler>()?.aiController is { } dragon)
        {
            dragon.myPathMover?.Stop();
            dragon.thisAnim?.SetTrigger("Attack");
        }
    }

    private void FallIntoWater(SceneObject water)
    {
        if (Object.GetComponent<BoxVolume>() is { } box) box.IsTrigger = true;
        Drown(water);
        PlayerDead(false);
    }

    private void Jump(SceneObject jumper)
    {
        Log.Info("jump please");
        myPathMover?.StartFromWaypoint(12);
        var model = jumper.Parent is { ChildCount: > 0 } p ? p.GetChild(0) : null;
        model?.GetComponent<ClipPlayer>()?.Play();
        myAnim?.SetTrigger("Jump");
        _isjumping = true;
    }

    private void HitBarrel(SceneObject barrel)
    {
        GameManager.instance?.ExplodeBomb(barrel.Transform.WorldPosition);
        barrel.SetActive(false);
        PlayerDead(false);
    }

    private void Burn()
    {
        fireObj?.SetActive(true);
        PlayerDead(false);
        Log.Info("Dead");
    }

    private PhysicsWorld Physics => PhysicsWorld.For(Scene);

    /// <summary>Death: blood (a splash instead in water), free fall, the fail page 3 s later. <paramref name="is_kin"/> has no effect.</summary>
    public void PlayerDead(bool is_kin)
    {
        deathCause = DeathCause.Of(_lastTouched, Physics.Layers.NameToLayer("Dragon"));
        if (_drowningIn is null) bloodObj?.SetActive(true);
        if (myAnim is not null) myAnim.ApplyRootMotion = false;
        Die(kinematic: false, "Dead", failPageAfter: 3.0f);
    }

    /// <summary>Death at an open water gap: the hero stops where it stands; the fail page 2 s later.</summary>
    public void FallInWater(bool is_kin)
    {
        deathCause = DeathCause.FellInGap;
        Die(kinematic: is_kin, "Idle", failPageAfter: 2.0f);
    }

    /// <summary>What every death does: the walk stops, gravity takes the body, the animation
    /// changes and the fail page follows.</summary>
    private void Die(bool kinematic, string animationTrigger, float failPageAfter)
    {
        myPlayerState = PlayerState.dead;
        myPathMover?.Stop();
        if (myRgb is not null)
        {
            myRgb.UseGravity = true;
            myRgb.IsKinematic = kinematic;
        }
        myAnim?.SetTrigger(animationTrigger);
        if (GameManager.instance is { } gm) StartRoutine(gm.ShowLevelFailPage(failPageAfter));
        Log.Info("Dead ...");
    }

    /// <summary>Bound in level scenes: the hero stops and the level fails.</summary>
    [Operation]
    public void PauseMe()
    {
        myPathMover?.Pause();
        myAnim?.SetTrigger("Idle");
        if (Object.Parent?.GetComponent<PhysicsBody>() is { } parentBody) parentBody.IsKinematic = true;
        // A diagnostic line of the game's log, at error level by design; nothing reads it.
        Log.Error("ShowLevelFail with invoke");
        GameManager.instance?.StartRoutine("ShowLevelFailPage", 2.0f);
    }

    /// <summary>Bound to a waypoint of the hero's path: the hero leaps from it to the next waypoint,
    /// <paramref name="height"/> above the straight line at the top of the arc, playing its "Jump"
    /// (over a short gap or a spike pit). The dead do not jump.</summary>
    [Operation]
    public void JumpToNext(float height)
    {
        if (!IsAlive || myPathMover is null) return;
        myPathMover.LeapNextLeg(height);
        myAnim?.SetTrigger("Jump");
        Log.Info("jump to the next waypoint");
    }

    /// <summary>Bound in level scenes: the arrival steps on the ship.</summary>
    [Operation]
    public void ReachedDestination()
    {
        myPlayerState = PlayerState.reachDestination;
        var ship = LevelData.instance?.finishShip;
        if (ship is not null) Tweener.MoveBy(ship.Object, new System.Numerics.Vector3(0, 10, 0), new TweenOptions { Time = 5, Ease = Ease.easeOutQuart });
        myAnim?.SetTrigger("Idle");
        if (ship is not null)
        {
            Object.SetParent(ship.Object, keepWorldPlacement: true);
            StandOnDeck(ship.Object);
        }
    }

    /// <summary>The hero rides the rising ship standing on its deck (the hull's top), in front of
    /// the mast and sail, not wherever the last waypoint left it.</summary>
    public void StandOnDeck(SceneObject ship)
    {
        if (myRgb is not null) myRgb.IsKinematic = true;
        var hull = ship.Find("Hull")?.GetComponent<Ropefall.Platform.Rendering.MeshView>();
        var body = Object.GetComponent<BoxVolume>();
        if (hull is null || body is null) return;
        var hullCentre = hull.Transform.LocalPosition + hull.Offset;
        float deckTop = hullCentre.Y + hull.Size.Y / 2;
        float deckFront = hullCentre.Z + hull.Size.Z / 2;
        var local = Transform.LocalPosition;
        float feet = Transform.LocalPosition.Y - (Transform.WorldPosition.Y - body.WorldBounds().Min.Y);
        float halfDepth = body.Size.Z / 2;
        float x = Math.Clamp(local.X, hullCentre.X - hull.Size.X / 2 + 0.3f, hullCentre.X + hull.Size.X / 2 - 0.3f);
        Transform.LocalPosition = new System.Numerics.Vector3(x, local.Y + deckTop - feet, deckFront - halfDepth - 0.1f);
    }

    public bool IsJumping => _isjumping;

    // ---- the player additions of the path mover -------------------------------------

    void IPlayerPathHooks.OnPlayerWaypoint(PathMover mover, int waypoint, int waypointCount)
    {
        if (waypoint == waypointCount - 2) myAnim?.SetTrigger("Jump");
    }

    void IPlayerPathHooks.OnPlayerPathEnd(PathMover mover)
    {
        Log.Info("Show LevelComplete");
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.ReachedDestination();
        mover.StartRoutine(gm.ShowLevelCompletePage(2.0f));
    }
}
