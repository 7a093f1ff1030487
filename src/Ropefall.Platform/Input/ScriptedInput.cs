using System.Numerics;
using Ropefall.Platform.Content;

namespace Ropefall.Platform.Input;

/// <summary>What a scripted input event does.</summary>
public enum ScriptAction { Press, Move, Release, KeyDown, KeyUp, Wheel }

/// <summary>One event of an input script, at a time in seconds since the run began.</summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, Vector2 Position, Key Key = Key.None, float Amount = 0);

/// <summary>
/// Input played from a script (tests, replays, level solutions). Each frame applies, in order,
/// every event whose time has come. A file looks like
/// <code>{ "events": [ { "t": 1.0, "swipe": { "from": [600, 200], "to": [700, 260], "seconds": 0.2 } },
///                     { "t": 2.0, "press": [640, 300] }, { "t": 2.1, "release": [640, 300] },
///                     { "t": 3.0, "key": "escape" } ] }</code>
/// "swipe" presses at "from", moves in steps of 1/60 s and releases at "to"; "key" taps a key
/// (down, then up one frame later); "keydown", "keyup", "move" and "wheel" are single events.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    public const double SwipeStep = 1.0 / 60.0;

    private readonly List<ScriptEvent> _events = new();
    private int _next;
    private readonly List<Key> _tapRelease = new();

    public ScriptedInput(IEnumerable<ScriptEvent>? events = null)
    {
        if (events is not null) _events.AddRange(events);
        Sort();
    }

    public IReadOnlyList<ScriptEvent> Events => _events;

    public bool IsFinished => _next >= _events.Count;

    public ScriptedInput Add(ScriptEvent e)
    {
        _events.Add(e);
        Sort();
        return this;
    }

    public ScriptedInput Press(double t, float x, float y) => Add(new(t, ScriptAction.Press, new(x, y)));
    public ScriptedInput Move(double t, float x, float y) => Add(new(t, ScriptAction.Move, new(x, y)));
    public ScriptedInput Release(double t, float x, float y) => Add(new(t, ScriptAction.Release, new(x, y)));
    public ScriptedInput Tap(double t, Key key) => Add(new(t, ScriptAction.KeyDown, default, key));

    /// <summary>Press at <paramref name="from"/>, move in 1/60 s steps, release at <paramref name="to"/>.</summary>
    public ScriptedInput Swipe(double t, Vector2 from, Vector2 to, double seconds)
    {
        int steps = Math.Max(1, (int)Math.Ceiling(seconds / SwipeStep));
        _events.Add(new(t, ScriptAction.Press, from));
        for (int i = 1; i < steps; i++)
            _events.Add(new(t + i * seconds / steps, ScriptAction.Move, Vector2.Lerp(from, to, i / (float)steps)));
        _events.Add(new(t + seconds, ScriptAction.Release, to));
        Sort();
        return this;
    }

    public void Sample(InputFrame frame, double unscaledTime)
    {
        foreach (var k in _tapRelease) frame.KeyUp(k);
        _tapRelease.Clear();
        // Small epsilon: event times written as decimals must not miss the frame they name.
        while (_next < _events.Count && _events[_next].Time <= unscaledTime + 1e-6)
        {
            var e = _events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Press: frame.Pointer = e.Position; frame.Press(0); break;
                case ScriptAction.Move: frame.Pointer = e.Position; break;
                case ScriptAction.Release: frame.Pointer = e.Position; frame.Release(0); break;
                case ScriptAction.KeyDown:
                    frame.KeyDown(e.Key);
                    if (e.Amount == 0) _tapRelease.Add(e.Key);
                    break;
                case ScriptAction.KeyUp: frame.KeyUp(e.Key); break;
                case ScriptAction.Wheel: frame.Wheel += e.Amount; break;
            }
        }
    }

    private void Sort()
    {
        // Stable: events at the same time keep the order they were written in.
        var sorted = _events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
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
                    case "press": script._events.Add(new(t, ScriptAction.Press, Point(value))); break;
                    case "move": script._events.Add(new(t, ScriptAction.Move, Point(value))); break;
                    case "release": script._events.Add(new(t, ScriptAction.Release, Point(value))); break;
                    case "key": script._events.Add(new(t, ScriptAction.KeyDown, default, KeyOf(value))); break;
                    case "keydown": script._events.Add(new(t, ScriptAction.KeyDown, default, KeyOf(value), 1)); break;
                    case "keyup": script._events.Add(new(t, ScriptAction.KeyUp, default, KeyOf(value))); break;
                    case "wheel": script._events.Add(new(t, ScriptAction.Wheel, default, Key.None, value.AsFloat())); break;
                    case "swipe":
                    {
                        var from = Point(value["from"] ?? throw value.Error("a swipe needs \"from\""));
                        var to = Point(value["to"] ?? throw value.Error("a swipe needs \"to\""));
                        var secs = value["seconds"]?.AsNumber() ?? 0.2;
                        if (secs <= 0) throw value.Error("a swipe lasts more than 0 seconds");
                        script.Swipe(t, from, to, secs);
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

    private static Vector2 Point(DataNode n)
    {
        if (n.Kind != DataKind.Array || n.Items.Count != 2) throw n.Error("a point is [x, y] in pixels");
        return new Vector2(n.Items[0].AsFloat(), n.Items[1].AsFloat());
    }

    private static Key KeyOf(DataNode n) =>
        KeyNames.TryParse(n.AsString(), out var k) ? k : throw n.Error($"unknown key \"{n.Text}\"");
}
