using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationMachineAsset"/> on the parts of its object, in the Timers phase:
/// named triggers move it between states, each state plays its clip on the parts (found by path
/// from this object). A trigger the machine does not know is ignored with one log line.
/// <see cref="Rebind"/> puts every part back to its default pose and the machine in its entry state.
/// </summary>
public sealed class AnimationMachine : Behaviour
{
    private readonly Dictionary<string, (SceneObject Part, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)> _defaults = new();
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private readonly float[] _sample = new float[3];
    private string? _state;
    private float _time;
    private bool _bound;
    // The current state's clip and its parts by track, as last looked up: the same lookups
    // every frame otherwise. Good while the controller and the bound parts stay.
    private AnimationClip? _clip;
    private AnimationMachineAsset? _clipOf;
    private BoundClip? _boundClip;
    private readonly Dictionary<AnimationClip, BoundClip> _partsByClip = new();

    /// <summary>A clip's tracks on this machine's parts: the part of each track (null where it
    /// was not found), and the last turn each rotation track worked out from its Euler angles,
    /// kept while the sampled angles stay the very same floats (a still leg, a clip at its end).</summary>
    private sealed class BoundClip(SceneObject?[] parts, bool holdable)
    {
        public readonly SceneObject?[] Parts = parts;
        public readonly Vector3[] Angles = new Vector3[parts.Length];
        public readonly Quaternion[] Turns = new Quaternion[parts.Length];
        public readonly bool[] Known = new bool[parts.Length];

        // A clip of pose and alpha tracks only, played to its end, writes the very same values
        // frame after frame. Each part's transform version just after the last such write (and,
        // for an alpha, its scene's counts of UI settings and of component changes) says whether
        // anything has touched the part since: while none has, writing again would change
        // nothing, so the parts are left as they are.
        public readonly bool Holdable = holdable;
        public readonly int[] HeldVersions = new int[parts.Length];
        public readonly int[] HeldLayouts = new int[parts.Length];
        public readonly int[] HeldStructures = new int[parts.Length];
        public readonly Scene?[] HeldScenes = new Scene?[parts.Length];
        /// <summary>The component that took each custom track's value at the last write.</summary>
        public readonly Behaviour?[] Takers = new Behaviour?[parts.Length];
        public bool Held;
        public bool HeldRootMotion;

        public Quaternion TurnOf(int track, Vector3 degrees)
        {
            if (!Known[track] || !FloatBits.Same(Angles[track], degrees))
            {
                Turns[track] = Euler.FromDegrees(degrees);
                Angles[track] = degrees;
                Known[track] = true;
            }
            return Turns[track];
        }
    }

    private AnimationMachineAsset? _controller;

    public AnimationMachineAsset? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = false;
            _defaults.Clear();
            _partsByClip.Clear();
            _clipOf = null;
            if (IsCreated && Object?.Scene is not null) Bind();
        }
    }

    /// <summary>Root motion: clips may move the object itself; off, tracks on the root object's position are skipped.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Plays in real time (pages that animate while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentState => _state;

    public float StateTime => _time;

    protected internal override void OnCreated() => Bind();

    /// <summary>Sends a trigger: the first transition from the current state (or any state) on it is taken.</summary>
    public void SetTrigger(string trigger)
    {
        if (Controller is null) return;
        if (!_bound) Bind();
        foreach (var t in Controller.Transitions)
        {
            if (t.Trigger != trigger) continue;
            if (t.From != "*" && t.From != _state) continue;
            Enter(t.To);
            return;
        }
        if (!Controller.Triggers.Contains(trigger) && _unknownReported.Add(trigger))
            Log.Info($"animation on '{Object.Name}' has no trigger \"{trigger}\"; ignored");
    }

    /// <summary>Back to the default pose of every part and to the entry state.</summary>
    public void Rebind()
    {
        if (!_bound) Bind();
        foreach (var (_, d) in _defaults)
        {
            d.Part.Transform.LocalPosition = d.Position;
            d.Part.Transform.LocalRotation = d.Rotation;
            d.Part.Transform.LocalScale = d.Scale;
            d.Part.SetActive(d.Active);
        }
        if (Controller is not null) Enter(Controller.Entry);
    }

    private void Bind()
    {
        if (Controller is null || Object.Scene is null) return;
        _bound = true;
        _partsByClip.Clear();
        _clipOf = null;
        foreach (var clip in Controller.Clips.Values)
            foreach (var track in clip.Tracks)
            {
                if (_defaults.ContainsKey(track.Part)) continue;
                var part = track.Part is "." or "" ? Object : Object.Find(track.Part);
                if (part is null)
                {
                    Log.Error($"animation {Controller.Name} on '{Object.Name}': no part \"{track.Part}\"");
                    continue;
                }
                _defaults[track.Part] = (part, part.Transform.LocalPosition, part.Transform.LocalRotation, part.Transform.LocalScale, part.ActiveSelf);
            }
        Enter(Controller.Entry);
    }

    private void Enter(string state)
    {
        _state = state;
        _time = 0;
        Apply(0, 0);
    }

    private protected override void OnTimers()
    {
        if (Controller is null || _state is null) return;
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0) return;
        var clip = ClipOfState();
        float before = _time;
        _time += dt;
        if (clip is not null && !clip.Loop && _time >= clip.Length)
        {
            Apply(before, clip.Length);
            foreach (var t in Controller.Transitions)
                if (t.OnExit && (t.From == _state || t.From == "*"))
                {
                    Enter(t.To);
                    return;
                }
            return;
        }
        Apply(before, _time);
    }

    /// <summary>The clip of the current state (null for a state without one).</summary>
    private AnimationClip? ClipOfState()
    {
        var controller = Controller!;
        if (_clipOf == controller && ReferenceEquals(_clipState, _state)) return _clip;
        var clip = controller.States[_state!];
        (_clip, _clipOf, _clipState) = (clip, controller, _state);
        if (clip is not null) _boundClip = PartsOf(clip);
        return clip;
    }

    private string? _clipState;

    /// <summary>The bound part of each of the clip's tracks, null where the part was not found.</summary>
    private BoundClip PartsOf(AnimationClip clip)
    {
        if (_partsByClip.TryGetValue(clip, out var bound) && bound.Parts.Length == clip.Tracks.Count) return bound;
        var parts = new SceneObject?[clip.Tracks.Count];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = _defaults.TryGetValue(clip.Tracks[i].Part, out var d) ? d.Part : null;
        bound = new BoundClip(parts, clip.Tracks.TrueForAll(static t => t.Property is TrackProperty.Position or TrackProperty.Rotation or TrackProperty.Scale
            || (t.Property == TrackProperty.Custom && t.CustomName == "alpha")));
        _partsByClip[clip] = bound;
        return bound;
    }

    private void Apply(float from, float to)
    {
        var clip = ClipOfState();
        if (clip is null) return;
        float t = clip.Loop ? to % clip.Length : MathF.Min(to, clip.Length);
        var tracks = clip.Tracks;
        var bound = _boundClip is { } b && b.Parts.Length == tracks.Count ? b : _boundClip = PartsOf(clip);
        var trackParts = bound.Parts;
        bool atEnd = !clip.Loop && t == clip.Length && bound.Holdable;
        if (atEnd && bound.Held && bound.HeldRootMotion == ApplyRootMotion && Untouched(tracks, bound))
        {
            FireEvents(clip, from, to);
            return;
        }
        bound.Held = false;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var part = trackParts[i];
            if (part is null) continue;
            if (!ApplyRootMotion && part == Object && track.Property == TrackProperty.Position) continue;
            var v = track.Sample(t, _sample);
            switch (track.Property)
            {
                case TrackProperty.Position: part.Transform.LocalPosition = new Vector3(v[0], v[1], v[2]); break;
                // What setting LocalEulerAngles does, with the turn kept while the angles stay.
                case TrackProperty.Rotation: part.Transform.LocalRotation = bound.TurnOf(i, new Vector3(v[0], v[1], v[2])); break;
                case TrackProperty.Scale: part.Transform.LocalScale = new Vector3(v[0], v[1], v[2]); break;
                case TrackProperty.Active: part.SetActive(v[0] >= 0.5f); break;
                case TrackProperty.Custom:
                    Behaviour? taker = null;
                    foreach (var c in part.Components)
                        if (c is IAnimatable a && a.SetAnimated(track.CustomName, v[0])) { taker = c; break; }
                    bound.Takers[i] = taker;
                    break;
            }
        }
        if (atEnd) Hold(tracks, bound);
        FireEvents(clip, from, to);
    }

    /// <summary>Notes the end pose just written as held (see <see cref="BoundClip.HeldVersions"/>).
    /// An alpha is held only where a UI element took it (or nothing did): the only
    /// alpha whose every change is counted, by its scene's count of UI settings.</summary>
    private void Hold(List<AnimationTrack> tracks, BoundClip bound)
    {
        var parts = bound.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is not { } p) continue;
            bound.HeldVersions[i] = p.Transform.Version;
            if (tracks[i].Property != TrackProperty.Custom) continue;
            if (bound.Takers[i] is { } taker && taker is not UI.UiElement || p.Scene is not { } scene) return;
            bound.HeldScenes[i] = scene;
            bound.HeldLayouts[i] = scene.LayoutVersion;
            bound.HeldStructures[i] = scene.StructureVersion;
        }
        bound.Held = true;
        bound.HeldRootMotion = ApplyRootMotion;
    }

    private static bool Untouched(List<AnimationTrack> tracks, BoundClip bound)
    {
        var parts = bound.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is not { } p) continue;
            if (p.Transform.Version != bound.HeldVersions[i]) return false;
            if (tracks[i].Property != TrackProperty.Custom) continue;
            var scene = p.Scene;
            if (!ReferenceEquals(scene, bound.HeldScenes[i]) || scene!.LayoutVersion != bound.HeldLayouts[i]
                || scene.StructureVersion != bound.HeldStructures[i]) return false;
        }
        return true;
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Count == 0 || to <= from) return;
        foreach (var e in clip.Events)
        {
            bool passed = clip.Loop
                ? Passed(from % clip.Length, to % clip.Length, e.Time, to - from >= clip.Length)
                : from < e.Time && e.Time <= to;
            if (!passed) continue;
            foreach (var c in Object.Components)
                if (OperationTable.For(c.GetType()).Find(e.Operation) is not null) { c.CallOperation(e.Operation); break; }
        }
    }

    private static bool Passed(float a, float b, float t, bool wholeLoop) =>
        wholeLoop || (a <= b ? a < t && t <= b : t > a || t <= b);
}
