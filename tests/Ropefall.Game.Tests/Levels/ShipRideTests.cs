/*
 * Plays the first level's solution script until the hero wins, then checks three seconds later
 * that it stands on the risen ship's deck, clear of the sail.
 */
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;
using Ropefall.Platform.Input;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;

namespace Ropefall.Game.Tests.Levels;

public class ShipRideTests
{
    [Fact]
    public void AWonHero_RidesTheRisingShip_OnItsDeck_InFrontOfTheSail()
    {
        var script = ScriptedInput.FromFile(Path.Combine(ShippedContentTests.ContentRoot, "levels", "level01.solution.json"));
        var sim = LevelPlaythroughTests.Start(1, script);
        Assert.True(sim.RunUntil(() => CharacterController.instance!.myPlayerState == PlayerState.reachDestination, 30));
        sim.RunSeconds(3);
        var hero = CharacterController.instance!;
        var ship = LevelData.instance!.finishShip!.Object;
        var hull = ship.Find("Hull")!.GetComponent<MeshView>()!;
        var sail = ship.Find("Sail")!.GetComponent<MeshView>()!;
        var (feet, _) = hero.Object.GetComponent<BoxVolume>()!.WorldBounds();
        // Half the hull's height above its centre is the deck, and the feet may be 0.05 units off
        // it.
        float deck = hull.Transform.WorldPosition.Y + hull.Size.Y / 2;
        Assert.True(ship.Transform.WorldPosition.Y > 3, "the ship has not risen");
        Assert.InRange(feet.Y, deck - 0.05f, deck + 0.05f);
        // Half the sail's depth gives its +z face; the hero's position must lie more than 0.2
        // units beyond that.
        Assert.True(hero.Transform.WorldPosition.Z - 0.2f > sail.Transform.WorldPosition.Z + sail.Size.Z / 2, $"the hero stands in the sail at z {hero.Transform.WorldPosition.Z}, local {hero.Transform.LocalPosition}, parent {hero.Object.Parent?.Name}");
    }
}
