/*
 * Turns physics contacts into game effects according to myObjectType and the layer or tag of the
 * object touched. Solid and trigger contacts have separate handlers, but both try EnemyKill first
 * while the kind is not none. The kind doubles as state: one-shot effects set it to none, after
 * which branches that ask for a specific kind no longer match. Blasts run at once through
 * GameManager.ExplodeBomb or, for barrels and animals hit by a bomb, through the DelayBlast
 * routine.
 */
using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>
/// A hanging object other than the hero (bomb, jumper, plank, bucket, iron ball, wall, water-gap
/// filler, bridge): what it does to what it falls on. Its kind only ever changes to none.
/// </summary>
public sealed class OtherHangingObjectesController : Behaviour
{
    public ObjectType myObjectType;
    public CharacterController? mainCharControllerObj;

    /// <summary>
    /// Stays null when there is no game manager yet; SwitchHeroPath then falls back to
    /// CharacterController.instance.
    /// </summary>
    protected override void OnFirstFrame() => mainCharControllerObj = GameManager.instance?.mainCharControllerObj;

    private PhysicsWorld Physics => PhysicsWorld.For(Scene);

    private bool IsAnimal(SceneObject o) =>
        o.Layer == Physics.Layers.NameToLayer("Dragon") || o.Layer == Physics.Layers.NameToLayer("Lion");

    /// <summary>
    /// The touched collider may sit on a child of the enemy, so the AiController is sought up the
    /// parents. A bomb leaves the removal to DelayBlast, which destroys the controller's object;
    /// other kinds destroy the touched object itself after 2 s.
    /// </summary>
    private void EnemyKill(SceneObject other, string prefix, Contact contact)
    {
        if (!IsAnimal(other)) return;
        Log.Info(prefix + $"{contact.Own.Object.Name} ~ {other.Name} at {contact.Point}");
        var enemy = other.GetComponentInParents<AiController>();
        if (enemy is null) return;
        Log.Info("explore kill animal");
        enemy.AnimalDead();
        if (myObjectType == ObjectType.bomb) StartRoutine(DelayBlast(other, true));
        else Destroy(other, 2.0f);
    }

    protected override void OnSolidContact(Contact contact)
    {
        var other = contact.OtherObject;
        Log.Info("hangind object collided to : " + other.Tag + "  :: " + other.Name);
        if (myObjectType != ObjectType.none)
        {
            EnemyKill(other, "collision barl blast ", contact);
            if (myObjectType == ObjectType.ironBall)
            {
                // Cleared on the first solid contact, whatever was touched, so the ball is flung
                // only once. EnemyKill has to run before this, while the kind still counts.
                myObjectType = ObjectType.none;
                if (Object.GetComponent<PhysicsBody>() is { } body)
                {
                    // The fling is the fixed world vector (0, 0, −18): away from our camera, which looks along −Z.
                    body.AddVelocity(new Vector3(0, 0, -18));
                    body.AddTorque(new Vector3(0, 0, -25));
                }
            }
        }
        if (other.CompareTag("Shooter") && myObjectType == ObjectType.bomb)
        {
            GameManager.instance?.ExplodeBomb(other.Transform.WorldPosition);
            other.SetActive(false);
            Object.SetActive(false);
        }
        else if (other.CompareTag("Shooter") && myObjectType == ObjectType.jumper)
        {
            SwitchHeroPath(log: false);
            // Kinematic first, so that physics no longer moves the jumper from the spot it is
            // placed on next.
            if (Object.GetComponent<PhysicsBody>() is { } body) body.IsKinematic = true;
            Transform.WorldPosition = other.Transform.WorldPosition;
        }
        else if (other.CompareTag("Ground") && myObjectType == ObjectType.jumper)
        {
            SwitchHeroPath(log: true);
        }
        else if (other.CompareTag("Shooter") && myObjectType == ObjectType.plank)
        {
            other.SetActive(false);
        }
        else if (other.CompareTag("Ground") && myObjectType == ObjectType.bomb)
        {
            Log.Info("blast on ground");
            GameManager.instance?.ExplodeBomb(other.Transform.WorldPosition);
            Object.SetActive(false);
        }
    }

    protected override void OnTriggerContact(Contact contact)
    {
        var other = contact.OtherObject;
        Log.Info("name : " + other.Name);
        Log.Info(myObjectType + "  Trig collided to : " + contact.Other.Object.Name);
        if (myObjectType != ObjectType.none) EnemyKill(other, "aa barl blast ", contact);
        if (other.CompareTag("Barrels"))
        {
            // The kind is not checked here, so an object whose kind is already none still blows up
            // on touching a barrel.
            Log.Info("barl blast");
            StartRoutine(DelayBlast(other, false));
        }
        if (other.CompareTag("water") && myObjectType == ObjectType.plank) other.SetActive(false);
        if (other.CompareTag("WaterGapFill") && myObjectType == ObjectType.waterGapFiller)
        {
            Transform.WorldPosition = other.Transform.WorldPosition;
            other.SetActive(false);
        }
        if (other.CompareTag("WaterGapFill") && myObjectType == ObjectType.bridge)
        {
            // LieAcross measures the gap's box, so it runs before the gap is switched off.
            LieAcross(other);
            other.SetActive(false);
            if (Object.GetComponent<BoxVolume>() is { } box) box.Enabled = false;
            Enabled = false;
        }
        if (other.CompareTag("Ground") && myObjectType == ObjectType.bomb) myObjectType = ObjectType.none;
        if (!other.CompareTag("mrope") && myObjectType == ObjectType.ironBall)
        {
            // The ball's trigger sphere passes through ropes; the first other thing it touches
            // makes it solid. Since the kind becomes none as well, the fling in OnSolidContact
            // will not follow.
            if (Object.GetComponent<SphereVolume>() is { } sphere) sphere.IsTrigger = false;
            myObjectType = ObjectType.none;
        }
    }

    /// <summary>A bridge that closes a gap stays there: with its box off nothing else would hold it
    /// and it would drop through the world. It comes to rest level across the gap, its top at the
    /// top of the gap's trigger, so the hero walks over its planks.</summary>
    private void LieAcross(SceneObject gap)
    {
        if (Object.GetComponent<PhysicsBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        if (gap.GetComponent<BoxVolume>() is not { } gapBox) return;
        var (_, top) = gapBox.WorldBounds();
        // Half the bridge's height in world units: a box 2 high at scale 0.5 gives 0.5, so with
        // the gap's top at 3 the bridge's origin goes to 2.5. The top is flush only if the box is
        // centred on the object, as no offset is added, and the identity rotation keeps its height
        // along world Y.
        float half = Object.GetComponent<BoxVolume>() is { } own ? own.Size.Y * Transform.LossyScale.Y / 2 : 0;
        var at = gap.Transform.WorldPosition;
        Transform.WorldRotation = System.Numerics.Quaternion.Identity;
        Transform.WorldPosition = new Vector3(at.X, top.Y - half, at.Z);
    }

    private void SwitchHeroPath(bool log)
    {
        // With any number of paths other than two, the hero keeps the present one.
        if (LevelData.instance is not { lvlPaths.Length: 2 } level) return;
        if (log) Log.Info("chnage path");
        var hero = mainCharControllerObj ?? CharacterController.instance;
        if (hero?.myPathMover is { } mover) mover.Path = level.lvlPaths[1];
    }

    /// <summary>Blows itself up 0.2 s later and removes <paramref name="Mobj"/> (its enemy, when <paramref name="destoynow"/>).</summary>
    public IEnumerator<Wait> DelayBlast(SceneObject Mobj, bool destoynow)
    {
        Log.Info("delay blast " + destoynow);
        // Cleared before the wait, so a bomb touching the ground during the 0.2 s does not explode
        // a second time.
        myObjectType = ObjectType.none;
        yield return Wait.ForSeconds(0.2f);
        Log.Info("blast " + Mobj.Name + " " + destoynow);
        Object.SetActive(false);
        GameManager.instance?.ExplodeBomb(Transform.WorldPosition);
        if (destoynow)
        {
            // Looked up again because the enemy may have changed during the wait. It goes 2 s
            // after the blast, about 2.2 s after the routine began.
            var enemy = Mobj.GetComponentInParents<AiController>();
            if (enemy is not null) Loop.Destroy(enemy.Object, 2.0f);
        }
        else
        {
            Mobj.SetActive(false);
        }
    }
}
