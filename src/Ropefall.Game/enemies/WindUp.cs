using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>
/// The tell an enemy gives between seeing its prey and striking: a pose (the "WindUp" trigger)
/// and a sign object shown for <c>seconds</c>, long enough for a player to answer it with a cut.
/// Zero seconds is no wind-up at all: the enemy strikes on the frame it sees.
/// </summary>
internal struct WindUp
{
    /// <summary>The animation trigger of the tell.</summary>
    public const string Trigger = "WindUp";

    private double _endsAt;
    private bool _started;

    public bool Started => _started;

    /// <summary>Whether the enemy may strike now. The first call starts the wind-up (and returns
    /// false unless it takes no time); later calls say whether it has run its course, whether or
    /// not the prey is still in sight.</summary>
    public bool Ready(Behaviour owner, float seconds, out bool justStarted)
    {
        justStarted = false;
        if (seconds <= 0) return true;
        if (!_started)
        {
            _started = true;
            _endsAt = owner.Time.Time + seconds;
            justStarted = true;
            return false;
        }
        return owner.Time.Time >= _endsAt - 1e-6;
    }
}
