/*
 * Gates which of CharacterController's contact rules run.
 */
namespace Ropefall.Game.hero;

/// <summary>The hero's state.</summary>
public enum PlayerState
{
    hanging = 0,
    running = 1,
    dead = 2,
    /// <summary>
    /// Still counts as alive, so hazards can kill.
    /// </summary>
    reachDestination = 3,
}
