using System.Numerics;
using Ropefall.Platform.Content;

namespace Ropefall.Platform.Input;

/// <summary>
/// Input played from a script (tests, replays, level solutions). Each frame applies, in order,
/// every event whose time has come. A file looks like
/// <code>{ "events": [ { "t": 1.0, "swipe": { "from": [600, 200], "to": [700, 260], "seconds": 0.2 } },
///                     { "t": 2.0, "press": [640, 300] }, { "t": 2.1, "release": [640, 300] },
///                     { "t": 3.0, "key": "escape" } ] }</code>
/// "swipe" presses at "from", moves in steps of 1/60 s and releases at "to"; "key" taps a key
/// (down, then up one frame later); "keydown", "keyup", "move" and "wheel" are single events.
/// A swipe's moves are made as it plays, never stored, so its length costs no memory.
/// A point is [x, y] in pixels, or [x, y, z] in world units: the pixel where the main camera
/// shows that point as the event plays, so a script stays right whatever the window or camera.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    public const double SwipeStep = 1.0 / 60.0;
    /// <summary>The longest swipe a script may hold.</summary>
    public const double MaxSwipeSeconds = 600;

    // Each event keeps the order it was added in: events at the same time apply in that order,
    // and a swipe's moves come right after the swipe's own place.
    private readonly List<(ScriptEvent Event, long Order)> _events = new();
    private long _added;
    private int _next;
    private readonly List<Key> _tapRelease = new();
    private readonly List<ActiveSwipe> _swipes = new();

    private sealed class ActiveSwipe(ScriptEvent e, long order)
    {
        public readonly ScriptEvent Event = e;
        public readonly long Order = order;
        public readonly int Steps = Math.Max(1, (int)Math.Ceiling(e.Seconds / SwipeStep));
        /// <summary>The next step: 1..Steps−1 are moves, Steps is the release.</summary>
        public int Next = 1;

        public double NextTime => Next >= Steps ? Event.Time + Event.Seconds : Event.Time + Next * Event.Seconds / Steps;
    }

    public ScriptedInput(IEnumerable<ScriptEvent>? events = null)
    {
        if (events is not null)
            foreach (var e in events) Append(e);
        Sort();
    }

    /// <summary>The events as written (a swipe is one event).</summary>
    public IReadOnlyList<ScriptEvent> Events => _events.Select(p => p.Event).ToList();

    /// <summary>Where world points of the script land on the screen; set by whoever runs the loop
    /// (<see cref="FollowCameraOf"/>). Without it, world points play at pixel (x, y).</summary>
    public Func<Vector3, Vector2?>? WorldToScreen { get; set; }

    /// <summary>World points of the script go through the main camera of the loop's active scene.</summary>
    public void FollowCameraOf(Frames.GameLoop loop) =>
        WorldToScreen = w => Rendering.ViewCamera.FindMain(loop.ActiveScene) is { } cam && cam.WorldToScreenPoint(w) is var p && float.IsFinite(p.X)
            ? new Vector2(p.X, p.Y) : null;

    private Vector2 Pixel(Vector2 pixel, Vector3? world) => world is { } w && WorldToScreen?.Invoke(w) is { } p ? p : pixel;

    public bool IsFinished => _next >= _events.Count && _swipes.Count == 0;

    public ScriptedInput Add(ScriptEvent e)
    {
        Append(e);
        Sort();
        return this;
    }

    private void Append(ScriptEvent e)
    {
        if (e.Action == ScriptAction.Swipe && !(e.Seconds > 0 && e.Seconds <= MaxSwipeSeconds))
            throw new ArgumentOutOfRangeException(nameof(e), $"a swipe lasts more than 0 and at most {MaxSwipeSeconds} seconds, not {e.Seconds}");
        _events.Add((e, _added++));
    }

    public ScriptedInput Press(double t, float x, float y) => Add(new(t, ScriptAction.Press, new(x, y)));
    public ScriptedInput Move(double t, float x, float y) => Add(new(t, ScriptAction.Move, new(x, y)));
    public ScriptedInput Release(double t, float x, float y) => Add(new(t, ScriptAction.Release, new(x, y)));
    public ScriptedInput Tap(double t, Key key) => Add(new(t, ScriptAction.KeyDown, default, key));

    /// <summary>Press at <paramref name="from"/>, move in 1/60 s steps, release at <paramref name="to"/>.</summary>
    public ScriptedInput Swipe(double t, Vector2 from, Vector2 to, double seconds) =>
        Add(new(t, ScriptAction.Swipe, from, To: to, Seconds: seconds));

    public void Sample(InputFrame frame, double unscaledTime)
    {
        foreach (var k in _tapRelease) frame.KeyUp(k);
        _tapRelease.Clear();
        // Small epsilon: event times written as decimals must not miss the frame they name.
        double due = unscaledTime + 1e-6;
        while (true)
        {
            // The earliest due swipe step, then whether a written event comes before it.
            ActiveSwipe? swipe = null;
            foreach (var s in _swipes)
                if (s.NextTime <= due && (swipe is null || s.NextTime < swipe.NextTime || (s.NextTime == swipe.NextTime && s.Order < swipe.Order)))
                    swipe = s;
            bool written = _next < _events.Count && _events[_next].Event.Time <= due;
            if (written && swipe is not null)
            {
                var (e, order) = _events[_next];
                written = e.Time < swipe.NextTime || (e.Time == swipe.NextTime && order < swipe.Order);
            }
            if (written) Apply(frame, _events[_next++]);
            else if (swipe is not null) Step(frame, swipe);
            else break;
        }
    }

    private void Apply(InputFrame frame, (ScriptEvent Event, long Order) entry)
    {
        var e = entry.Event;
        switch (e.Action)
        {
            case ScriptAction.Press: frame.Pointer = Pixel(e.Position, e.World); frame.Press(0); break;
            case ScriptAction.Move: frame.Pointer = Pixel(e.Position, e.World); break;
            case ScriptAction.Release: frame.Pointer = Pixel(e.Position, e.World); frame.Release(0); break;
            case ScriptAction.KeyDown:
                frame.KeyDown(e.Key);
                if (e.Amount == 0) _tapRelease.Add(e.Key);
                break;
            case ScriptAction.KeyUp: frame.KeyUp(e.Key); break;
            case ScriptAction.Wheel: frame.Wheel += e.Amount; break;
            case ScriptAction.Swipe:
                frame.Pointer = Pixel(e.Position, e.World);
                frame.Press(0);
                _swipes.Add(new ActiveSwipe(e, entry.Order));
                break;
        }
    }

    private void Step(InputFrame frame, ActiveSwipe s)
    {
        if (s.Next >= s.Steps)
        {
            frame.Pointer = Pixel(s.Event.To, s.Event.WorldTo);
            frame.Release(0);
            _swipes.Remove(s);
            return;
        }
        float f = s.Next / (float)s.Steps;
        frame.Pointer = s.Event.World is { } a && s.Event.WorldTo is { } b
            ? Pixel(Vector2.Lerp(s.Event.Position, s.Event.To, f), Vector3.Lerp(a, b, f))
            : Vector2.Lerp(s.Event.Position, s.Event.To, f);
        s.Next++;
    }

    private void Sort()
    {
        // Stable: events at the same time keep the order they were written in.
        var sorted = _events.OrderBy(p => p.Event.Time).ThenBy(p => p.Order).ToList();
        _events.Clear();
        _events.AddRange(sorted);
    }

    /// <summary>Reads a script file; errors name the file, the JSON path and the line.</summary>
    public static ScriptedInput FromFile(string path) => FromNode(DataNode.Load(path, path));

    public static ScriptedInput FromNode(DataNode root)
    {
        var script = new ScriptedInput();
        if (root.Kind != DataKind.Object) throw root.Error("an input script is an object with \"events\"");
        var events = root["events"];
        if (events is null) return script;
        if (events.Kind != DataKind.Array) throw events.Error("\"events\" must be an array");
        foreach (var ev in events.Items)
        {
            if (ev.Kind != DataKind.Object) throw ev.Error("an event is an object");
            var tNode = ev["t"] ?? throw ev.Error("an event needs a time \"t\" in seconds");
            double t = tNode.AsNumber();
            if (t < 0) throw tNode.Error("times start at 0");
            bool any = false;
            foreach (var (key, value) in ev.Members)
            {
                switch (key)
                {
                    case "t": continue;
                    case "press": script.Append(PointEvent(t, ScriptAction.Press, value)); break;
                    case "move": script.Append(PointEvent(t, ScriptAction.Move, value)); break;
                    case "release": script.Append(PointEvent(t, ScriptAction.Release, value)); break;
                    case "key": script.Append(new(t, ScriptAction.KeyDown, default, KeyOf(value))); break;
                    case "keydown": script.Append(new(t, ScriptAction.KeyDown, default, KeyOf(value), 1)); break;
                    case "keyup": script.Append(new(t, ScriptAction.KeyUp, default, KeyOf(value))); break;
                    case "wheel": script.Append(new(t, ScriptAction.Wheel, default, Key.None, value.AsFloat())); break;
                    case "swipe":
                    {
                        var (from, fromWorld) = Point(value["from"] ?? throw value.Error("a swipe needs \"from\""));
                        var toNode = value["to"] ?? throw value.Error("a swipe needs \"to\"");
                        var (to, toWorld) = Point(toNode);
                        if ((fromWorld is null) != (toWorld is null)) throw toNode.Error("both ends of a swipe are pixels [x, y] or both world points [x, y, z]");
                        var secsNode = value["seconds"];
                        var secs = secsNode?.AsNumber() ?? 0.2;
                        if (secs <= 0 || secs > MaxSwipeSeconds) throw (secsNode ?? value).Error($"a swipe lasts more than 0 and at most {MaxSwipeSeconds} seconds");
                        script.Append(new(t, ScriptAction.Swipe, from, To: to, Seconds: secs, World: fromWorld, WorldTo: toWorld));
                        break;
                    }
                    case "note": break;
                    default: throw value.Error($"unknown input event \"{key}\"");
                }
                any = true;
            }
            if (!any) throw ev.Error("the event does nothing");
        }
        script.Sort();
        return script;
    }

    private static ScriptEvent PointEvent(double t, ScriptAction action, DataNode n)
    {
        var (pixel, world) = Point(n);
        return new(t, action, pixel, World: world);
    }

    /// <summary>[x, y] pixels, or [x, y, z] a world point (its pixel stand-in is (x, y)).</summary>
    private static (Vector2 Pixel, Vector3? World) Point(DataNode n)
    {
        if (n.Kind != DataKind.Array || n.Items.Count is not (2 or 3)) throw n.Error("a point is [x, y] in pixels or [x, y, z] in world units");
        var xy = new Vector2(n.Items[0].AsFloat(), n.Items[1].AsFloat());
        return n.Items.Count == 2 ? (xy, null) : (xy, new Vector3(xy, n.Items[2].AsFloat()));
    }

    private static Key KeyOf(DataNode n) =>
        KeyNames.TryParse(n.AsString(), out var k) ? k : throw n.Error($"unknown key \"{n.Text}\"");
}
