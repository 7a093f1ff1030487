using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Motion;

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at <see cref="Speed"/> units per scaled
/// second, in the Timers phase. The position on a leg is a function of the time since the leg
/// began. Reaching waypoint i invokes its bound event; a player's mover first calls its
/// <see cref="IPlayerPathHooks"/>. A disabled mover stands still and keeps its place on the path.
/// <see cref="Stop"/> also ends every routine the mover runs.
/// </summary>
public sealed class PathMover : Behaviour
{
    private WaypointPath? _active;
    private int _from, _to, _direction = 1;
    private Vector3 _legStart, _legEnd;
    private double _legStartTime;
    private float _legLength;
    // How high the leg in progress arcs above its straight line, and the next leg's (0: straight).
    private float _legRise, _nextRise;
    private bool _moving, _paused, _endPending;
    private double _pausedAt;
    // Bumped by every start and stop: an arrival whose events started or stopped the mover
    // leaves the motion to them.
    private int _motion;

    /// <summary>The path to follow; a change takes effect at the next start.</summary>
    public WaypointPath? Path { get; set; }

    [ValueRange(-1_000, 1_000)]
    public float Speed { get; set; } = 2f;

    public LoopType LoopMode { get; set; } = LoopType.none;

    /// <summary>Start moving (from where the object stands, towards waypoint 0) at the first frame.</summary>
    public bool StartOnFirstFrame { get; set; }

    /// <summary>Turn about the up axis to face the direction of motion.</summary>
    public bool OrientToPath { get; set; } = true;

    /// <summary>This is the hero's mover: the hero's hooks hear every waypoint and the end.</summary>
    public bool IsPlayer { get; set; }

    public List<WaypointEvent> Events { get; set; } = new();

    public bool IsMoving => _moving && !_paused;
    public bool IsPaused => _paused;

    /// <summary>The waypoint the mover reached last (−1 before the first).</summary>
    public int LastReached { get; private set; } = -1;

    /// <summary>The waypoint the mover is heading for.</summary>
    public int CurrentWaypoint => _to;

    /// <summary>The path of the motion in progress (which may differ from <see cref="Path"/>).</summary>
    public WaypointPath? ActivePath => _active;

    protected internal override void OnFirstFrame()
    {
        if (StartOnFirstFrame) StartMove();
    }

    /// <summary>Starts from where the object stands towards waypoint 0 of the assigned path.</summary>
    public void StartMove()
    {
        if (!ReadPath()) return;
        Begin(Transform.WorldPosition, -1, 0);
    }

    /// <summary>
    /// Drops the current motion, reads the path assigned now, places the object on waypoint
    /// <paramref name="index"/> (clamped to the path) at once and moves on from there.
    /// </summary>
    public void StartFromWaypoint(int index)
    {
        if (!ReadPath()) return;
        int last = _active!.Count - 1;
        index = Math.Clamp(index, 0, last);
        Transform.WorldPosition = _active[index];
        _direction = 1;
        Arrive(index);
    }

    /// <summary>Ends the motion and every routine the mover runs.</summary>
    public void Stop()
    {
        _moving = false;
        _paused = false;
        _endPending = false;
        _nextRise = 0;
        _motion++;
        StopAllRoutines();
    }

    /// <summary>Holds the motion where it is; only <see cref="Resume"/> goes on.</summary>
    public void Pause()
    {
        if (!_moving || _paused) return;
        _paused = true;
        _pausedAt = Time.Time;
    }

    /// <summary>Bound to a waypoint: stands still for <paramref name="seconds"/>, then walks on
    /// (a stop ends the wait with the rest of the mover's routines).</summary>
    [Operation]
    public IEnumerator<Frames.Wait> PauseFor(float seconds)
    {
        Pause();
        yield return Frames.Wait.ForSeconds(seconds);
        Resume();
    }

    /// <summary>
    /// The next leg, the one that begins when the waypoint being reached lets go, is a leap: the
    /// object rises on a parabola <paramref name="height"/> above the straight line at the leg's
    /// middle and comes down on the next waypoint, at the same pace along the line. Called from a
    /// waypoint's event (a pause there first still holds the leap until it ends); a start or a stop
    /// forgets it.
    /// </summary>
    public void LeapNextLeg(float height) => _nextRise = height;

    /// <summary>The leg in progress is a leap (see <see cref="LeapNextLeg"/>).</summary>
    public bool IsLeaping => _moving && _legRise != 0;

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        if (_endPending)
        {
            _endPending = false;
            EndOfPath();
            return;
        }
        _legStartTime += Time.Time - _pausedAt;
    }

    private bool ReadPath()
    {
        _moving = false;
        _paused = false;
        _endPending = false;
        _nextRise = 0;
        _motion++;
        _active = Path;
        if (_active is null || _active.Count == 0)
        {
            Log.Error($"path mover on '{Object.Name}' has no path to follow");
            return false;
        }
        return true;
    }

    private void Begin(Vector3 from, int fromIndex, int toIndex)
    {
        _from = fromIndex;
        _to = toIndex;
        _legStart = from;
        _legEnd = _active![toIndex];
        _legLength = Vector3.Distance(_legStart, _legEnd);
        _legRise = _nextRise;
        _nextRise = 0;
        _legStartTime = Time.Time;
        _moving = true;
        Face(_legEnd - _legStart);
    }

    private protected override void OnTimers()
    {
        if (!_moving || _paused || _active is null) return;
        // A leg may finish and the next begin within one frame; carry the time over.
        for (int guard = 0; guard < 64 && _moving && !_paused; guard++)
        {
            double elapsed = Time.Time - _legStartTime;
            float travelled = (float)(elapsed * Speed);
            if (_legLength < 1e-6f || travelled >= _legLength)
            {
                double overshoot = Speed > 0 ? elapsed - _legLength / Speed : 0;
                Transform.WorldPosition = _legEnd;
                var startOfNext = Time.Time - Math.Max(0, overshoot);
                Arrive(_to);
                if (_moving && !_paused) _legStartTime = startOfNext;
                continue;
            }
            float along = travelled / _legLength;
            var at = Vector3.Lerp(_legStart, _legEnd, along);
            if (_legRise != 0) at.Y += 4 * _legRise * along * (1 - along);
            Transform.WorldPosition = at;
            break;
        }
    }

    /// <summary>
    /// The object stands on waypoint <paramref name="index"/>: events, then the next leg. The
    /// events run with the mover still moving, so a <see cref="Pause"/> in them holds it on the
    /// waypoint (the next leg waits for <see cref="Resume"/>) and a <see cref="Stop"/> or a new
    /// start ends this arrival.
    /// </summary>
    private void Arrive(int index)
    {
        int count = _active!.Count;
        int motion = ++_motion;
        _moving = true;
        LastReached = index;
        if (IsPlayer && GetComponent<IPlayerPathHooks>() is { } hooks) hooks.OnPlayerWaypoint(this, index, count);
        foreach (var e in Events)
            if (e.Waypoint == index)
                foreach (var call in e.Calls) call.Invoke();
        if (motion != _motion || !_moving) return;
        if (!IsActiveAndEnabled || _active is null)
        {
            _moving = false;
            _paused = false;
            return;
        }

        int next = index + _direction;
        if (next < 0 || next >= count)
        {
            switch (LoopMode)
            {
                case LoopType.loop:
                    next = 0;
                    break;
                case LoopType.pingPong:
                    _direction = -_direction;
                    next = index + _direction;
                    if (next < 0 || next >= count)
                    {
                        _moving = _paused = false;
                        return;
                    }
                    break;
                default:
                    // A pause on the last waypoint holds the arrival at the end until Resume.
                    if (_paused) _endPending = true;
                    else EndOfPath();
                    return;
            }
        }
        Begin(_active[index], index, next);
        // Paused in the events: the next leg starts from here when the mover resumes.
        if (_paused) _legStartTime = _pausedAt;
    }

    private void EndOfPath()
    {
        _moving = false;
        if (IsPlayer && GetComponent<IPlayerPathHooks>() is { } end) end.OnPlayerPathEnd(this);
    }

    private void Face(Vector3 direction)
    {
        if (!OrientToPath) return;
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-8f) return;
        Transform.WorldRotation = SceneTransform.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }
}
