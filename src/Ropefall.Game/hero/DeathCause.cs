using Ropefall.Game.enemies;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.hero;

/// <summary>What the fail page says killed the hero, from the object whose rule killed it.</summary>
public static class DeathCause
{
    public const string FellInGap = "Fell in the gap";
    public const string Unknown = "The hero did not make it";

    /// <summary>The words for a death by <paramref name="killer"/>; <paramref name="dragonLayer"/>
    /// is the number of the "Dragon" layer.</summary>
    public static string Of(SceneObject? killer, int dragonLayer)
    {
        if (killer is null) return Unknown;
        if (killer.Layer == dragonLayer) return "Caught by the dragon";
        if (killer.CompareTag("DeadTrigger"))
        {
            var enemy = killer.GetComponentInParents<AiController>();
            if (enemy?.Object.GetComponentInChildren<LionHandler>() is not null || enemy?.aitype == aiTypeEnum.animal) return "Eaten by the lion";
            return "Caught by the gunman";
        }
        return killer.Tag switch
        {
            "Spike" => "Spiked",
            "water" => "Drowned",
            "fire" => "Burnt",
            "Bullet" => "Shot",
            "Barrels" => "Blown up by a barrel",
            "WaterGapFill" => FellInGap,
            _ => Unknown,
        };
    }
}
